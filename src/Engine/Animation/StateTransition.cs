namespace Engine.Animation;

/// <summary>
/// A way from one state (or from any state) to another: taken when all conditions hold and, with an exit time,
/// once the source state's normalised time reaches it. The destination then fades in over
/// <see cref="Duration"/> seconds while the source fades out.
/// </summary>
public sealed class StateTransition
{
    private readonly List<TransitionCondition> _conditions = new();
    private readonly AnimationController _owner;
    private bool _hasExitTime;
    private float _exitTime = 1f;
    private float _duration = 0.1f;
    private float _offset;
    private bool _canTransitionToSelf;

    internal StateTransition(AnimationController owner, AnimationState? source, AnimationState destination)
    {
        _owner = owner;
        Source = source;
        Destination = destination;
    }

    /// <summary>The state the transition leaves; null for a transition from any state.</summary>
    public AnimationState? Source { get; }
    public AnimationState Destination { get; }
    public IReadOnlyList<TransitionCondition> Conditions => _conditions;

    public bool HasExitTime { get => _hasExitTime; set { _owner.ThrowIfSealed(); _hasExitTime = value; } }

    /// <summary>Normalised time of the source at which the transition may be taken (looping sources: every cycle).</summary>
    public float ExitTime
    {
        get => _exitTime;
        set { _owner.ThrowIfSealed(); _exitTime = Finite(value, 0f, nameof(ExitTime)); }
    }

    /// <summary>Seconds of the cross-fade; 0 switches at once.</summary>
    public float Duration
    {
        get => _duration;
        set { _owner.ThrowIfSealed(); _duration = Finite(value, 0f, nameof(Duration)); }
    }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset
    {
        get => _offset;
        set { _owner.ThrowIfSealed(); _offset = Finite(value, 0f, nameof(Offset)); }
    }

    /// <summary>For transitions from any state: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get => _canTransitionToSelf; set { _owner.ThrowIfSealed(); _canTransitionToSelf = value; } }

    public StateTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        _owner.ThrowIfSealed();
        _conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public StateTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public StateTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);
    public StateTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
    public StateTransition WhenGreater(string parameter, float value) => When(parameter, ConditionMode.Greater, value);
    public StateTransition WhenLess(string parameter, float value) => When(parameter, ConditionMode.Less, value);

    /// <summary>Taken only once the source reaches this normalised time.</summary>
    public StateTransition AtExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public StateTransition FadeOver(float seconds)
    {
        Duration = seconds;
        return this;
    }

    // Resolved when the controller is sealed.
    internal int[] ParameterIndices = [];
    internal AnimationParameterType[] ParameterTypes = [];

    internal void Resolve(AnimationController controller)
    {
        string from = Source?.Name ?? "any state";
        if (_conditions.Count == 0 && (Source is null || !_hasExitTime))
            throw new InvalidOperationException($"Transition {from} -> {Destination.Name} in \"{controller.Name}\" needs a condition{(Source is null ? "" : " or an exit time")}.");
        ParameterIndices = new int[_conditions.Count];
        ParameterTypes = new AnimationParameterType[_conditions.Count];
        for (int i = 0; i < _conditions.Count; i++)
        {
            var c = _conditions[i];
            int index = controller.ParameterIndex(NameHash.Of(c.Parameter));
            if (index < 0)
                throw new InvalidOperationException($"Transition {from} -> {Destination.Name} in \"{controller.Name}\" tests unknown parameter \"{c.Parameter}\".");
            var type = controller.Parameters[index].Type;
            bool fits = type switch
            {
                AnimationParameterType.Bool => c.Mode is ConditionMode.If or ConditionMode.IfNot,
                AnimationParameterType.Float => c.Mode is ConditionMode.Greater or ConditionMode.Less,
                _ => c.Mode is not (ConditionMode.If or ConditionMode.IfNot),
            };
            if (!fits)
                throw new InvalidOperationException($"Transition {from} -> {Destination.Name} in \"{controller.Name}\": {type} parameter \"{c.Parameter}\" cannot be tested with {c.Mode}.");
            ParameterIndices[i] = index;
            ParameterTypes[i] = type;
        }
    }

    internal bool ConditionsHold(ParameterValue[] values)
    {
        for (int i = 0; i < ParameterIndices.Length; i++)
        {
            var c = _conditions[i];
            if (!TransitionCondition.Holds(c.Mode, ParameterTypes[i], values[ParameterIndices[i]], c.Threshold)) return false;
        }
        return true;
    }

    private static float Finite(float value, float min, string name) =>
        float.IsFinite(value) && value >= min ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of at least {min}.");

    public override string ToString() => $"{Source?.Name ?? "Any"} -> {Destination.Name}";
}
