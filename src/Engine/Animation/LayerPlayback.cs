namespace Engine.Animation;

/// <summary>What one layer of a running machine is playing: the current state, and the state it fades to.</summary>
internal sealed class LayerPlayback
{
    /// <summary>Index of the current state in the layer; -1 while fading from a frozen pose (an interrupted fade).</summary>
    public int Current = -1;
    public double CurrentTime;
    public double CurrentTimeBefore;

    /// <summary>Index of the state being faded in, or -1.</summary>
    public int Next = -1;
    public double NextTime;
    public double NextTimeBefore;
    public float FadeElapsed;
    public float FadeDuration;

    public bool Started;
    public float Weight;

    public bool InTransition => Next >= 0;

    public float FadeWeight => FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);
}
