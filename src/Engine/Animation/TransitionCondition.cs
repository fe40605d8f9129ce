/*
 * Pairs a parameter name with a comparison and evaluates it against a machine's current value.
 * StateTransition creates conditions in When, and its Resolve rejects modes that don't fit the
 * parameter's type. After that, ConditionsHold calls Holds for each condition until one fails.
 */
namespace Engine.Animation;

/// <summary>One test of a transition: a parameter compared with a threshold.</summary>
public readonly struct TransitionCondition
{
    public TransitionCondition(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Parameter = parameter ?? throw new ArgumentNullException(nameof(parameter));
        Mode = mode;
        Threshold = threshold;
    }

    public string Parameter { get; }
    public ConditionMode Mode { get; }
    public float Threshold { get; }

    internal static bool Holds(ConditionMode mode, AnimationParameterType type, in ParameterValue value, float threshold)
    {
        if (type == AnimationParameterType.Float)
        {
            float f = value.Float;
            return mode switch
            {
                ConditionMode.Greater => f > threshold,
                ConditionMode.Less => f < threshold,
                _ => false, // rejected when the controller is sealed
            };
        }
        // Booleans count as true when nonzero. Greater and Less keep the threshold's fraction, so
        // 3 passes Greater 2.5; Equals and NotEqual cut it toward zero first, so 2.9 is compared
        // as 2.
        int i = value.Int;
        return mode switch
        {
            ConditionMode.If => i != 0,
            ConditionMode.IfNot => i == 0,
            ConditionMode.Greater => i > threshold,
            ConditionMode.Less => i < threshold,
            ConditionMode.Equals => i == (int)threshold,
            _ => i != (int)threshold,
        };
    }

    public override string ToString() => $"{Parameter} {Mode} {Threshold}";
}
