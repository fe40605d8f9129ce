namespace Engine;

/// <summary>
/// Runs a world against the wall clock at a steady frame rate (the dedicated server and headless bots).
/// The loop ends when the world asks to quit, the time limit passes, or the token is cancelled.
/// </summary>
public sealed class RealtimeHost
{
    public RealtimeHost(World world, int framesPerSecond = 60)
    {
        if (framesPerSecond is < 1 or > 1000) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        World = world;
        FramesPerSecond = framesPerSecond;
    }

    public World World { get; }
    public int FramesPerSecond { get; }

    /// <summary>Runs frames until quit; returns the world's exit code.</summary>
    public int Run(double? quitAfterSeconds = null, CancellationToken cancel = default)
    {
        World.MakeCurrent();
        var pacer = new FramePacer(FramesPerSecond);
        double last = 0;
        while (!World.QuitRequested && !cancel.IsCancellationRequested)
        {
            double now = pacer.Now;
            if (quitAfterSeconds is { } limit && now >= limit) break;
            World.Frame((float)(now - last));
            last = now;
            pacer.WaitForNextFrame();
        }
        return World.ExitCode;
    }
}
