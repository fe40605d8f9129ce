namespace Engine.Net.Snapshots;

/// <summary>
/// Maps the client's clock to the server's snapshot time. Each arriving tick gives a sample of the offset
/// between the two; the estimate follows it slowly so network jitter does not shake remote objects, and jumps
/// when it is far off (first snapshot, a long stall). Remote objects are drawn <see cref="Delay"/> behind.
/// </summary>
public sealed class SnapshotClock
{
    private double _offset;
    private bool _started;

    public SnapshotClock(double tickInterval, double delay = 0.1)
    {
        if (!(tickInterval > 0)) throw new ArgumentOutOfRangeException(nameof(tickInterval));
        TickInterval = tickInterval;
        Delay = delay;
    }

    public double TickInterval { get; }
    public double Delay { get; set; }

    /// <summary>Share of each new offset sample taken into the estimate.</summary>
    public double Smoothing { get; set; } = 0.05;

    /// <summary>Offset error beyond which the estimate jumps instead of drifting.</summary>
    public double ResetThreshold { get; set; } = 0.5;

    public bool Started => _started;

    public double TimeOfTick(uint tick) => tick * TickInterval;

    public void OnSnapshot(uint tick, double localTime)
    {
        double sample = TimeOfTick(tick) - localTime;
        if (!_started || Math.Abs(sample - _offset) > ResetThreshold)
        {
            _offset = sample;
            _started = true;
            return;
        }
        _offset += (sample - _offset) * Smoothing;
    }

    /// <summary>The server time to draw remote objects at.</summary>
    public double RenderTime(double localTime) => localTime + _offset - Delay;

    public void Reset() => _started = false;
}
