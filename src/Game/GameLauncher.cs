using Engine;

namespace StreetPanic;

/// <summary>Reads the command line, sets up logging and settings, and runs the chosen role.</summary>
public static class GameLauncher
{
    public const string AppName = "street-panic";

    public static int Run(string[] args)
    {
        using var console = new ConsoleLogSink();
        Log.AddSink(console);
        Log.AddSink(RingLogSink.Shared);
        try { return RunLogged(args, console); }
        finally { Log.RemoveSink(console); }
    }

    private static int RunLogged(string[] args, ConsoleLogSink console)
    {
        var commandLine = new CommandLine(args);
        LaunchOptions options;
        try { options = LaunchOptions.Parse(commandLine); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (commandLine.HasFlag("--help") || commandLine.HasFlag("-h"))
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (!options.Headless && ServerOnlyBuild.IsThisBuild)
        {
            Console.Error.WriteLine(ServerOnlyBuild.Message);
            return 2;
        }
        FileLogSink? fileSink = null;
        if (options.LogFile is not null) Log.AddSink(fileSink = new FileLogSink(options.LogFile));
        // The sinks write from their own threads: what is queued when the process ends must still get out.
        EventHandler drain = (_, _) => { fileSink?.Flush(); console.Flush(); };
        UnhandledExceptionEventHandler drainOnCrash = (_, _) => drain(null, EventArgs.Empty);
        AppDomain.CurrentDomain.ProcessExit += drain;
        AppDomain.CurrentDomain.UnhandledException += drainOnCrash;
        try
        {
            var settingsFolder = options.ConfigDir ?? SettingsStore.DefaultFolder(AppName);
            var settings = SettingsStore.Open(Path.Combine(settingsFolder, "settings.json"));
            // A client aimed at this machine where no server answers brings its own (stopped again below).
            LocalServerStarter.StartIfNeeded(options, ServerAddressOf(settings), settingsFolder);
            try
            {
                return options.Headless
                    ? HeadlessLaunch.Run(commandLine, options, settings)
                    : DesktopLaunch.Run(commandLine, options, settings);
            }
            finally { LocalServerStarter.Stop(); }
        }
        finally
        {
            AppDomain.CurrentDomain.ProcessExit -= drain;
            AppDomain.CurrentDomain.UnhandledException -= drainOnCrash;
            if (fileSink is not null) { Log.RemoveSink(fileSink); fileSink.Dispose(); }
        }
    }

    /// <summary>The address the client will connect to, as the network controller reads it.</summary>
    private static string ServerAddressOf(SettingsStore settings)
    {
        var address = settings.GetString(NetworkController.ServerAddressSetting).Trim();
        return address.Length > 0 ? address : NetworkController.DefaultServerAddress;
    }
}
