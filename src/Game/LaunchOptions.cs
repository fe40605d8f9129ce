using Engine;

namespace StreetPanic;

/// <summary>What the command line asks of this run, read through the option table (<see cref="GameOptions"/>).</summary>
public sealed record LaunchOptions
{
    public bool Server { get; init; }
    public bool Bot { get; init; }
    public string? FirstScene { get; init; }
    public string? Demo { get; init; }
    public string? ScreenshotPath { get; init; }
    public float? QuitAfterSeconds { get; init; }
    public string? LogFile { get; init; }
    public string? ConfigDir { get; init; }
    public bool FullScreen { get; init; }
    /// <summary>The game's port: the one the server listens on and the client connects to.</summary>
    public int Port { get; init; } = NetworkController.DefaultPort;
    /// <summary>End the run when standard input closes: the process that started this one has gone.</summary>
    public bool QuitWithInput { get; init; }
    /// <summary>A client never starts a server of its own, even when none answers on this machine.</summary>
    public bool NoLocalServer { get; init; }
    /// <summary>Log a frame-time and traffic summary once a second (headless roles).</summary>
    public bool Stats { get; init; }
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
            QuitAfterSeconds = GameOptions.QuitAfter.Get(cl),
            LogFile = GameOptions.LogFile.Get(cl),
            ConfigDir = GameOptions.ConfigDir.Get(cl),
            FullScreen = GameOptions.FullScreen.IsSet(cl),
            Port = GameOptions.Port.Get(cl) ?? NetworkController.DefaultPort,
            QuitWithInput = GameOptions.QuitWithInput.IsSet(cl),
            NoLocalServer = GameOptions.NoLocalServer.IsSet(cl),
            Stats = GameOptions.Stats.IsSet(cl),
            Help = GameOptions.Help.IsSet(cl),
            Unknown = unknown,
        };
    }

    /// <summary>The one warning line that names the arguments no option knows, or null when there are none.</summary>
    public string? UnknownWarning() =>
        Unknown.Count == 0 ? null : "Ignoring unknown command-line arguments: " + string.Join(" ", Unknown.Select(a => "\"" + a + "\""));
}
