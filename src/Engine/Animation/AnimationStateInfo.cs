namespace Engine.Animation;

/// <summary>What a machine tells about a playing state: which one it is, how far it has played, whether it loops.</summary>
public readonly struct AnimationStateInfo
{
    internal AnimationStateInfo(AnimationState state, double normalizedTime, float length, float speed)
    {
        ShortNameHash = state.NameHash;
        FullPathHash = state.FullPathHash;
        NormalizedTime = (float)normalizedTime;
        Length = length;
        Speed = speed;
        Loop = state.Loop;
        IsValid = true;
    }

    /// <summary>False for the empty value (no next state, no controller).</summary>
    public bool IsValid { get; }
    /// <summary>Hash of the state's name.</summary>
    public int ShortNameHash { get; }
    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash { get; }
    /// <summary>Play-throughs so far: 0.5 is half-way, 1 the end of the first, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one play-through at the state's speed.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>True when <paramref name="name"/> is the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        int h = NameHash.Of(name);
        return IsValid && (h == ShortNameHash || h == FullPathHash);
    }

    public override string ToString() => IsValid ? $"state {ShortNameHash} at {NormalizedTime:0.###}" : "no state";
}
