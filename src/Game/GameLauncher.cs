using Engine;

namespace Game;

/// <summary>Picks the role from the command line and runs it.</summary>
public static class GameLauncher
{
    public static int Run(string[] args)
    {
        Log.AddSink(new ConsoleLogSink());
        Log.AddSink(RingLogSink.Shared);
        Log.Info("Starting");
        return 0;
    }
}
