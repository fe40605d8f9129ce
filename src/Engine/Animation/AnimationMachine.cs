namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationController"/> on a rig: keeps the parameter values, steps every layer's states
/// and transitions, tells the state behaviours, and poses the rig's parts. The world's animation phase steps
/// every enabled machine once per frame (see <see cref="AnimationSystem"/>); <see cref="Advance"/> steps one by hand.
/// <para>The rig is the machine's own object's parts unless another rig is given: a character object can play
/// its controller on the parts of a model below it (<c>machine.Rig = model.GetComponent&lt;AnimationMachine&gt;().Rig</c>).</para>
/// </summary>
public sealed partial class AnimationMachine : Component
{
    private AnimationController? _controller;
    private float _speed = 1f;

    [NotCopied] private Rig? _rig;
    [NotCopied] private bool _rigGiven;
    [NotCopied] private int _rigChildCount;
    [NotCopied] private RigBinding? _binding;
    [NotCopied] private AnimationController? _initialisedFor;
    [NotCopied] private ParameterValue[] _values = [];
    [NotCopied] private LayerPlayback[] _layers = [];
    [NotCopied] private StateBehaviour[] _behaviours = [];
    [NotCopied] private HashSet<int>? _warnedHashes;
    [NotCopied] internal int SystemSlot = -1;

    /// <summary>The definition played. Changing it starts the new one from its default states.</summary>
    public AnimationController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            _initialisedFor = null;
            _binding = null;
        }
    }

    /// <summary>Multiplies the time every state advances by.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>
    /// The parts this machine poses. Made from the machine's own object on first use; assigning another
    /// machine's rig lets this machine animate that model instead.
    /// </summary>
    public Rig? Rig
    {
        get
        {
            if (_rig is null && IsAlive(this)) BuildOwnRig();
            return _rig;
        }
        set
        {
            _rig = value;
            _rigGiven = value is not null;
            _binding = null;
        }
    }

    /// <summary>Re-collects the parts of the machine's own object (after parts were added), unless a rig was given.</summary>
    public void RebuildRig()
    {
        if (_rigGiven || !IsAlive(this)) return;
        BuildOwnRig();
    }

    private void BuildOwnRig()
    {
        _rig = Rig.FromHierarchy(Object);
        _rigChildCount = Object.ChildCount;
        _binding = null;
    }

    /// <summary>
    /// A rig made from the machine's own object before its model was attached poses nothing; once children
    /// were added it is made again. (A rig that poses parts is kept: remaking it would take the current pose
    /// as the bind pose.)
    /// </summary>
    private void RefreshEmptyOwnRig()
    {
        if (_rigGiven || _rig is null || !IsAlive(this)) return;
        bool posesNothing = _rig.PartCount == 0 || (_binding is not null && _binding.DrivenParts.Length == 0);
        if (!posesNothing) return;
        if (Object.ChildCount != _rigChildCount) BuildOwnRig();
    }

    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>Whether the machine has started playing (its default states were entered).</summary>
    public bool HasStarted => _layers.Length > 0 && _layers[0].Started;

    /// <summary>
    /// Advances the machine by <paramref name="deltaSeconds"/>: layers step their states and transitions (behaviours
    /// are told as that happens), then the rig is posed unless <paramref name="pose"/> is false.
    /// </summary>
    public void Advance(float deltaSeconds, bool pose = true)
    {
        if (!EnsureInitialised()) return;
        float dt = float.IsFinite(deltaSeconds) ? deltaSeconds * _speed : 0f;
        var controller = _controller!;
        for (int i = 0; i < _layers.Length; i++)
        {
            StepLayer(i, dt);
            // A behaviour may have swapped the controller; the rest of this step belongs to the old one.
            if (!ReferenceEquals(_initialisedFor, controller)) return;
        }
        if (pose) ApplyPose();
    }

    /// <summary>The first behaviour instance of type T of this machine (the controller's attach order), or null.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        if (!EnsureInitialised()) return null;
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    /// <summary>Every behaviour instance of type T of this machine.</summary>
    public void GetBehaviours<T>(List<T> into) where T : StateBehaviour
    {
        if (!EnsureInitialised()) return;
        foreach (var b in _behaviours)
            if (b is T t) into.Add(t);
    }

    protected override void OnEnabled() => World.GetOrAddSystem<AnimationSystem>().Register(this);

    protected override void OnDisabled()
    {
        if (HasWorld) World.GetSystem<AnimationSystem>()?.Unregister(this);
    }

    private bool EnsureInitialised()
    {
        var controller = _controller;
        if (controller is null) return false;
        if (ReferenceEquals(_initialisedFor, controller)) return true;
        controller.Seal();
        _lastFound = -1;
        var parameters = controller.Parameters;
        _values = new ParameterValue[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            float d = parameters[i].DefaultValue;
            _values[i] = parameters[i].Type == AnimationParameterType.Float ? new ParameterValue { Float = d } : new ParameterValue { Int = (int)d };
        }
        var layers = controller.Layers;
        _layers = new LayerPlayback[layers.Count];
        for (int i = 0; i < layers.Count; i++)
            _layers[i] = new LayerPlayback { Weight = i == 0 ? 1f : layers[i].DefaultWeight };
        var bindings = controller.Bindings;
        _behaviours = new StateBehaviour[bindings.Count];
        for (int i = 0; i < bindings.Count; i++) _behaviours[i] = bindings[i].Create();
        _binding = null;
        _initialisedFor = controller;
        return true;
    }
}
