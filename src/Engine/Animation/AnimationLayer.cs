namespace Engine.Animation;

/// <summary>
/// One layer of a controller: its own states and transitions, played at the same time as the other layers.
/// Higher layers are laid over lower ones with their weight, on the parts their clips animate only (a face
/// layer moves the face and leaves the body to the base layer).
/// </summary>
public sealed class AnimationLayer
{
    private readonly List<AnimationState> _states = new();
    private readonly List<StateTransition> _anyState = new();
    private AnimationState? _defaultState;
    private float _defaultWeight;

    internal AnimationLayer(AnimationController controller, int index, string name, float defaultWeight)
    {
        Controller = controller;
        Index = index;
        Name = name;
        _defaultWeight = defaultWeight;
    }

    public AnimationController Controller { get; }
    public int Index { get; }
    public string Name { get; }
    public IReadOnlyList<AnimationState> States => _states;
    public IReadOnlyList<StateTransition> AnyStateTransitions => _anyState;

    /// <summary>Weight a new machine starts the layer with (the base layer always counts fully).</summary>
    public float DefaultWeight
    {
        get => _defaultWeight;
        set { Controller.ThrowIfSealed(); _defaultWeight = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    }

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimationState? DefaultState
    {
        get => _defaultState;
        set
        {
            Controller.ThrowIfSealed();
            if (value is not null && !ReferenceEquals(value.Layer, this))
                throw new ArgumentException($"State \"{value.Name}\" is not in layer \"{Name}\".", nameof(value));
            _defaultState = value;
        }
    }

    public AnimationState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        var state = Add(name, new ClipMotion(clip));
        state.Speed = speed;
        return state;
    }

    /// <summary>A state that blends clips placed along a float parameter.</summary>
    public AnimationState AddBlendState(string name, string parameter, params (float Threshold, AnimationClip Clip)[] children) =>
        Add(name, new BlendTree1D(parameter, children));

    public StateTransition AddAnyStateTransition(AnimationState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Controller.ThrowIfSealed();
        if (!ReferenceEquals(destination.Layer, this))
            throw new ArgumentException($"State \"{destination.Name}\" is not in layer \"{Name}\".", nameof(destination));
        var t = new StateTransition(Controller, null, destination);
        _anyState.Add(t);
        return t;
    }

    /// <summary>Attaches a behaviour to every state of the layer; every machine gets one instance of it.</summary>
    public AnimationLayer AddBehaviour<T>() where T : StateBehaviour, new()
    {
        Controller.AddBinding(new BehaviourBinding(static () => new T(), typeof(T), this, null));
        return this;
    }

    public AnimationState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>The state whose short-name or full-path hash is <paramref name="hash"/>, or null.</summary>
    public AnimationState? FindState(int hash)
    {
        foreach (var s in _states)
            if (s.NameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }

    private AnimationState Add(string name, AnimationMotion motion)
    {
        Controller.ThrowIfSealed();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (FindState(name) is not null) throw new ArgumentException($"Layer \"{Name}\" already has a state \"{name}\".", nameof(name));
        var state = new AnimationState(this, _states.Count, name, motion);
        _states.Add(state);
        _defaultState ??= state;
        return state;
    }

    public override string ToString() => Name;
}
