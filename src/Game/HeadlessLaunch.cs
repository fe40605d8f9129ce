using Engine;

namespace StreetPanic;

/// <summary>Runs the dedicated server or a bot: no window, no native code, a steady 60 frames per second.</summary>
public static class HeadlessLaunch
{
    public static int Run(CommandLine commandLine, LaunchOptions options, SettingsStore settings)
    {
        var world = new World(new WorldOptions { CommandLine = commandLine, Settings = settings, IsHeadless = true });
        if (options.Stats) ServerStats.Attach(world);
        GameBoot.Boot(world, options);
        var host = new RealtimeHost(world, 60);
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancelKey = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancelKey;
        if (options.QuitWithInput)
            InputClosedWatcher.Watch(() =>
            {
                Log.Info("Standard input closed: stopping");
                cancel.Cancel();
            });
        int code;
        try { code = host.Run(options.QuitAfterSeconds, cancel.Token); }
        finally { Console.CancelKeyPress -= onCancelKey; }
        WorldShutdown.Run(world);
        Log.Info("Stopped");
        return code;
    }
}
