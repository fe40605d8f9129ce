using Engine;

namespace StreetPanic;

/// <summary>Reads the command line, sets up logging and settings, and runs the chosen role.</summary>
public static class GameLauncher
{
    public const string AppName = "street-panic";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// As <see cref="Run(string[])"/> for a program built on the game: <paramref name="moreScenes"/> registers its
    /// own scenes beside the game's (the demo program's demo scenes).
    /// </summary>
    public static int Run(string[] args, Action<World> moreScenes) => Run(args, Console.Out, Console.Error, moreScenes);

    /// <summary>
    /// As <see cref="Run(string[])"/>; the usage and command-line errors go to <paramref name="output"/> and
    /// <paramref name="errors"/>. A bad value for a known option ends the run with exit code 2 before anything starts.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, Action<World>? moreScenes = null)
    {
        var commandLine = new CommandLine(args);
        LaunchOptions options;
        try { options = LaunchOptions.Parse(commandLine) with { MoreScenes = moreScenes }; }
        catch (CommandLineException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (!options.Headless && ServerOnlyBuild.IsThisBuild)
        {
            errors.WriteLine(ServerOnlyBuild.Message);
            return 2;
        }
        // The headless roles' layered configuration, checked before anything starts.
        if (options.Headless)
        {
            try { options = options with { Configured = ConfiguredOptions.Read(HeadlessConfiguration.Load(commandLine)) }; }
            catch (ConfigurationException e)
            {
                errors.WriteLine(e.Message);
                return 2;
            }
        }
        ILogLineFormat? json = options.Configured.Log.IsJson ? JsonLogFormat.Instance : null;
        using var console = new ConsoleLogSink(json);
        Log.AddSink(console);
        Log.AddSink(RingLogSink.Shared);
        try { return RunLogged(commandLine, options, json, console); }
        finally { Log.RemoveSink(console); }
    }

    private static int RunLogged(CommandLine commandLine, LaunchOptions options, ILogLineFormat? json, ConsoleLogSink console)
    {
        FileLogSink? fileSink = null;
        if (options.LogFile is not null) Log.AddSink(fileSink = new FileLogSink(options.LogFile, json));
        if (options.UnknownWarning() is { } warning) Log.Warning(warning);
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
            var localServer = LocalServerStarter.StartIfNeeded(options, ServerAddressOf(settings), settingsFolder);
            try
            {
                return options.Headless
                    ? HeadlessLaunch.Run(commandLine, options, settings, localServer)
                    : DesktopLaunch.Run(commandLine, options, settings, localServer);
            }
            finally { localServer?.Stop(); }
        }
        finally
        {
            AppDomain.CurrentDomain.ProcessExit -= drain;
            AppDomain.CurrentDomain.UnhandledException -= drainOnCrash;
            if (fileSink is not null) { Log.RemoveSink(fileSink); fileSink.Dispose(); }
        }
    }

    /// <summary>The address the client will connect to, as the title reads it (a stored value that cannot be one
    /// means the default).</summary>
    private static string ServerAddressOf(SettingsStore settings)
    {
        var address = settings.GetString(NetworkController.ServerAddressSetting).Trim();
        return TitleSettings.IsServerAddress(address) ? address : NetworkController.DefaultServerAddress;
    }
}
