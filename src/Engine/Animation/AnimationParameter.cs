namespace Engine.Animation;

/// <summary>A named parameter of an <see cref="AnimationController"/> with its kind and starting value.</summary>
public sealed class AnimationParameter
{
    internal AnimationParameter(string name, AnimationParameterType type, float defaultValue)
    {
        Name = name;
        Hash = NameHash.Of(name);
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimationParameterType Type { get; }
    /// <summary>The starting value; integers and booleans (0 or 1) are stored as floats.</summary>
    public float DefaultValue { get; }

    public override string ToString() => $"{Name} ({Type})";
}
