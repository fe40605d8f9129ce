namespace Engine.Animation;

/// <summary>
/// Clips placed along one float parameter (idle, walk, run along "Speed"): the two clips around the
/// parameter's value are blended, and their play-throughs are kept in step by normalised time.
/// </summary>
public sealed class BlendTree1D : AnimationMotion
{
    private readonly float[] _thresholds;
    private readonly AnimationClip[] _clips;

    internal BlendTree1D(string parameter, ReadOnlySpan<(float Threshold, AnimationClip Clip)> children)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("A blend tree needs a parameter.", nameof(parameter));
        if (children.Length == 0) throw new ArgumentException("A blend tree needs at least one clip.", nameof(children));
        Parameter = parameter;
        var sorted = children.ToArray();
        foreach (var (threshold, clip) in sorted)
        {
            ArgumentNullException.ThrowIfNull(clip);
            if (!float.IsFinite(threshold)) throw new ArgumentException($"Blend tree on \"{parameter}\" has a threshold that is not finite.", nameof(children));
        }
        Array.Sort(sorted, static (a, b) => a.Threshold.CompareTo(b.Threshold));
        for (int i = 1; i < sorted.Length; i++)
            if (sorted[i].Threshold == sorted[i - 1].Threshold)
                throw new ArgumentException($"Blend tree on \"{parameter}\" has two clips at threshold {sorted[i].Threshold}.", nameof(children));
        _thresholds = sorted.Select(c => c.Threshold).ToArray();
        _clips = sorted.Select(c => c.Clip).ToArray();
        ClipSlots = new int[_clips.Length];
    }

    public string Parameter { get; }
    public int ChildCount => _clips.Length;
    public float Threshold(int index) => _thresholds[index];
    public AnimationClip Clip(int index) => _clips[index];
    public override IEnumerable<AnimationClip> Clips => _clips;
    public override bool IsLooping => _clips[0].IsLooping;

    internal int ParameterIndex = -1;
    internal readonly int[] ClipSlots;

    /// <summary>The two children around <paramref name="value"/> and the weight of the second (values outside hold the end clip).</summary>
    public (int First, int Second, float Weight) Locate(float value)
    {
        var th = _thresholds;
        if (th.Length == 1 || !(value > th[0])) return (0, 0, 0f);
        int last = th.Length - 1;
        if (value >= th[last]) return (last, last, 0f);
        int i = 0;
        while (value >= th[i + 1]) i++;
        float w = (value - th[i]) / (th[i + 1] - th[i]);
        return (i, i + 1, w);
    }

    /// <summary>Seconds one play-through lasts at this parameter value: the blend of the two children's lengths.</summary>
    public float LengthAt(float value)
    {
        var (a, b, w) = Locate(value);
        return _clips[a].Length + (_clips[b].Length - _clips[a].Length) * w;
    }
}
