namespace Engine.Animation;

/// <summary>A behaviour type attached to a layer (all its states) or to one state; machines instantiate it once each.</summary>
internal sealed class BehaviourBinding
{
    public BehaviourBinding(Func<StateBehaviour> create, Type type, AnimationLayer layer, AnimationState? state)
    {
        Create = create;
        Type = type;
        Layer = layer;
        State = state;
    }

    public Func<StateBehaviour> Create { get; }
    public Type Type { get; }
    public AnimationLayer Layer { get; }
    /// <summary>The one state told; null when every state of the layer is.</summary>
    public AnimationState? State { get; }
    public int Index { get; set; } = -1;

    public bool Covers(AnimationState state) => State is null ? ReferenceEquals(state.Layer, Layer) : ReferenceEquals(State, state);
}
