namespace Engine.Animation;

/// <summary>The kinds of values a state machine parameter holds.</summary>
public enum AnimationParameterType
{
    Float,
    Integer,
    Bool,
}
