namespace Engine;

/// <summary>
/// The clock of one world. The host feeds it unscaled frame deltas; everything the game reads is derived here.
/// Inside a physics step <see cref="DeltaTime"/> reads the fixed step, so per-step code can use one name.
/// </summary>
public sealed class Time
{
    /// <summary>Longest scaled delta one frame may advance, so a stall does not run hundreds of physics steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _frameDelta;

    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; } = 1f / 60f;
    /// <summary>Scaled time since the world started.</summary>
    public double TimeSinceStart { get; private set; }
    /// <summary>Scaled time at the start of the current physics step.</summary>
    public double FixedTime { get; private set; }
    /// <summary>Unscaled time since the world started (the sum of the host's deltas).</summary>
    public double RealtimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    internal double PhysicsAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        RealtimeSinceStartup += unscaledDelta;
        float scale = TimeScale < 0f ? 0f : TimeScale;
        _frameDelta = MathF.Min(unscaledDelta * scale, MaximumDeltaTime);
        // An exponential average keeps one slow frame from jerking smoothed motion.
        SmoothDeltaTime += (_frameDelta - SmoothDeltaTime) * 0.2f;
        TimeSinceStart += _frameDelta;
        PhysicsAccumulator += _frameDelta;
        FrameCount++;
    }

    internal bool TakePhysicsStep()
    {
        if (PhysicsAccumulator + 1e-9 < FixedDeltaTime) return false;
        PhysicsAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}
