using Engine;

namespace StreetPanic;

/// <summary>Runs the dedicated server or a bot: no window, no native code, a steady 60 frames per second.</summary>
public static class HeadlessLaunch
{
    public static int Run(CommandLine commandLine, LaunchOptions options, SettingsStore settings, LocalServerProcess? localServer = null)
    {
        var world = new World(new WorldOptions { CommandLine = commandLine, Settings = settings, IsHeadless = true });
        if (options.Stats) ServerStats.Attach(world);
        ServerOps? ops;
        try { ops = ServerOps.AttachIfServer(world, options, Environment.GetEnvironmentVariable); }
        catch (ConfigurationException e)
        {
            Log.Error(e.Message);
            return 2;
        }
        var stop = GracefulStop.Attach(world, GracefulStop.GraceFrom(options.Configured.Run, settings));
        GameBoot.Boot(world, options, localServer);
        // A server that could not open its ports has asked to quit already: nothing more to start.
        if (!world.QuitRequested) ops?.Start(world);
        var host = new RealtimeHost(world, 60);
        using var cancel = new CancellationTokenSource();
        using var signals = StopSignals.Register(stop, cancel.Cancel);
        if (options.QuitWithInput)
            InputClosedWatcher.Watch(() =>
            {
                Log.Info("Standard input closed: stopping");
                stop.Request("standard input closed");
            });
        int code;
        using (QuitWatchdog.Start(options.QuitAfterSeconds)) code = host.Run(options.QuitAfterSeconds, cancel.Token);
        // Out of the directory and the fleet before the players are let go.
        ops?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        WorldShutdown.Run(world);
        Log.Info("Stopped");
        return code;
    }
}
