using Engine;

namespace StreetPanic;

/// <summary>What the command line asks of this run, read through the option table (<see cref="GameOptions"/>); a
/// headless role then takes the configured options from every layer (<see cref="Configured"/>).</summary>
public sealed record LaunchOptions
{
    public bool Server { get; init; }
    public bool Bot { get; init; }
    public string? FirstScene { get; init; }
    public string? Demo { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool FullScreen { get; init; }
    /// <summary>The options a headless role may also take from its configuration's layers (the command line's
    /// alone for other roles); the properties below read them.</summary>
    public ConfiguredOptions Configured { get; init; } = ConfiguredOptions.Defaults();
    public float? QuitAfterSeconds => Configured.Run.QuitAfterSeconds;
    public string? LogFile => Configured.Log.File;
    public string? ConfigDir => Configured.Run.SettingsFolder;
    /// <summary>The game's port: the one the server listens on and the client connects to.</summary>
    public int Port => Configured.Server.Port;
    /// <summary>End the run when standard input closes: the process that started this one has gone.</summary>
    public bool QuitWithInput => Configured.Run.QuitWithStdin;
    /// <summary>A client never starts a server of its own, even when none answers on this machine.</summary>
    public bool NoLocalServer => Configured.Bot.NoLocalServer;
    /// <summary>Log a frame-time and traffic summary once a second (headless roles).</summary>
    public bool Stats => Configured.Log.Stats;
    /// <summary>Print the usage and exit.</summary>
    public bool Help { get; init; }
    /// <summary>Arguments no option knows, in order; the run warns about them and goes on.</summary>
    public IReadOnlyList<string> Unknown { get; init; } = [];
    /// <summary>
    /// Scenes a program built on the game registers beside the game's own (the demo program's demo scenes); the
    /// shipped game has none.
    /// </summary>
    public Action<World>? MoreScenes { get; init; }

    public bool Headless => Server || Bot;

    /// <summary>The usage text, from the option table.</summary>
    public static string Usage => GameOptions.Table.Usage;

    /// <summary>Reads and checks every argument.</summary>
    /// <exception cref="CommandLineException">A known option's value is missing or refused; the message names it.</exception>
    public static LaunchOptions Parse(CommandLine cl)
    {
        var unknown = GameOptions.Table.Check(cl);
        return new LaunchOptions
        {
            Server = AppMode.IsServer(cl),
            Bot = GameOptions.Bot.IsSet(cl),
            FirstScene = GameOptions.Scene.Get(cl),
            Demo = GameOptions.Demo.Get(cl),
            ScreenshotPath = GameOptions.Screenshot.Get(cl),
            FullScreen = GameOptions.FullScreen.IsSet(cl),
            Configured = ConfiguredOptions.FromCommandLine(cl),
            Help = GameOptions.Help.IsSet(cl),
            Unknown = unknown,
        };
    }

    /// <summary>The one warning line that names the arguments no option knows, or null when there are none.</summary>
    public string? UnknownWarning() =>
        Unknown.Count == 0 ? null : "Ignoring unknown command-line arguments: " + string.Join(" ", Unknown.Select(a => "\"" + a + "\""));
}
