namespace Engine.Animation;

/// <summary>A state of a layer: the motion it plays, how fast, whether it loops, and the transitions that leave it.</summary>
public sealed class AnimationState
{
    private readonly List<StateTransition> _transitions = new();
    private float _speed = 1f;
    private bool _loop;

    internal AnimationState(AnimationLayer layer, int index, string name, AnimationMotion motion)
    {
        Layer = layer;
        Index = index;
        Name = name;
        NameHash = global::Engine.Animation.NameHash.Of(name);
        FullPathHash = global::Engine.Animation.NameHash.OfPath(layer.Name, name);
        Motion = motion;
        _loop = motion.IsLooping;
    }

    public AnimationLayer Layer { get; }
    /// <summary>Position of the state in its layer.</summary>
    public int Index { get; }
    public string Name { get; }
    /// <summary>Hash of the state's own name (its short name).</summary>
    public int NameHash { get; }
    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash { get; }
    public AnimationMotion Motion { get; }
    public IReadOnlyList<StateTransition> Transitions => _transitions;

    /// <summary>Playback rate; 1 plays the motion at its own length.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            Layer.Controller.ThrowIfSealed();
            _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Speed), value, "Speed must be finite.");
        }
    }

    /// <summary>Whether the state plays its motion over and over (taken from the motion unless set).</summary>
    public bool Loop { get => _loop; set { Layer.Controller.ThrowIfSealed(); _loop = value; } }

    public StateTransition AddTransition(AnimationState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Layer.Controller.ThrowIfSealed();
        if (!ReferenceEquals(destination.Layer, Layer))
            throw new ArgumentException($"State \"{destination.Name}\" belongs to another layer than \"{Name}\".", nameof(destination));
        var t = new StateTransition(Layer.Controller, this, destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a behaviour to this state only; every machine gets its own instance.</summary>
    public AnimationState AddBehaviour<T>() where T : StateBehaviour, new()
    {
        Layer.Controller.AddBinding(new BehaviourBinding(static () => new T(), typeof(T), Layer, this));
        return this;
    }

    // Resolved when the controller is sealed: the behaviours told of this state, in the order added.
    internal int[] BehaviourIndices = [];
    internal ClipMotion? ClipMotionOrNull;
    internal BlendTree1D? BlendTreeOrNull;

    public override string ToString() => $"{Layer.Name}.{Name}";
}
