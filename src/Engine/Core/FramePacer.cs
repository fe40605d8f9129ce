using System.Diagnostics;

namespace Engine;

/// <summary>
/// Keeps a loop at a steady frame rate against the wall clock: after each frame it sleeps until the next frame
/// is due, waking a millisecond early for the sleep's own lateness, and when the loop fell far behind it starts
/// counting afresh instead of running a burst of frames to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _frameSeconds;
    private double _next;

    public FramePacer(int framesPerSecond)
    {
        if (framesPerSecond is < 1 or > 1000) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        _frameSeconds = 1.0 / framesPerSecond;
    }

    /// <summary>Seconds since the pacer was created.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Waits until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        _next += _frameSeconds;
        double wait = _next - Now;
        if (wait > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        else if (wait < -0.25) _next = Now; // fell far behind: do not try to catch up
    }
}
