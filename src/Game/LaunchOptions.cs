using Engine;

namespace StreetPanic;

/// <summary>What the command line asks of this run (besides the role flags the game reads itself).</summary>
public sealed record LaunchOptions
{
    public const string QuitWithInputFlag = "--quit-with-stdin";
    public const string NoLocalServerFlag = "--no-local-server";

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

    public bool Headless => Server || Bot;

    /// <exception cref="CommandLineException">An option is malformed.</exception>
    public static LaunchOptions Parse(CommandLine cl)
    {
        var quit = cl.GetFloat("--quit-after");
        if (quit is < 0) throw new CommandLineException("Option --quit-after needs a number of seconds of 0 or more.");
        return new LaunchOptions
        {
            Server = cl.HasFlag("-server"),
            Bot = cl.HasFlag("-bot"),
            FirstScene = cl.GetOption("--scene"),
            Demo = cl.GetOption("--demo"),
            ScreenshotPath = cl.GetOption("--screenshot"),
            QuitAfterSeconds = quit,
            LogFile = cl.GetOption("--log-file"),
            ConfigDir = cl.GetOption("--config-dir"),
            FullScreen = cl.HasFlag("--fullscreen"),
            Port = ParsePort(cl),
            QuitWithInput = cl.HasFlag(QuitWithInputFlag),
            NoLocalServer = cl.HasFlag(NoLocalServerFlag),
            Stats = cl.HasFlag(ServerStats.Flag),
        };
    }

    /// <summary>The game's port from "--port N" (1 to 65535), or the default port when absent.</summary>
    /// <exception cref="CommandLineException">The value is not a port number.</exception>
    public static int ParsePort(CommandLine cl) => cl.GetInt(NetworkController.PortOption, 1, 65535) ?? NetworkController.DefaultPort;

    public const string Usage =
        "Options:\n" +
        "  -server               run as the dedicated server (headless)\n" +
        "  -bot                  run a headless client that plays by itself\n" +
        "  --port N              the game's port, 1 to 65535 (default 7777)\n" +
        "  --scene NAME          open scene NAME first\n" +
        "  --demo NAME           open a demo scene (engine, world, characters,\n" +
        "                        viewer, popup, ad)\n" +
        "  --screenshot PATH     save a PNG of the window at --quit-after time\n" +
        "  --quit-after SECONDS  exit after this many seconds\n" +
        "  --quit-with-stdin     exit when standard input closes (headless roles)\n" +
        "  --no-local-server     never start a local server when none answers\n" +
        "  --stats               log frame times and traffic once a second (headless)\n" +
        "  --npc-num N           server: civilians on the stage, 0 to 2000 (default 100)\n" +
        "  --bot-seed N          bot: seed of its choices, to repeat a run\n" +
        "  --log-file PATH       also write the log to a file\n" +
        "  --config-dir PATH     keep stored settings in this folder\n" +
        "  --fullscreen          start in full screen (F11 toggles)\n";
}
