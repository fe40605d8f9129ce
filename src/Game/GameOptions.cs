using Engine;

namespace StreetPanic;

/// <summary>
/// The program's command-line options, each declared once: the start-up check, every lookup and the usage text
/// come from this table. To add an option, declare it here and read it where it is needed, through the option
/// (<c>GameOptions.Scene.Get(commandLine)</c>, <c>GameOptions.FullScreen.IsSet(commandLine)</c>).
/// An option the headless roles take also names its key in their layered configuration (<c>.Sets(Section, Key)</c>):
/// its value may then come from appsettings.json, a "--config" file or a STREETPANIC_ variable as well, checked
/// against the option's own bounds, and the game reads it through <see cref="ConfiguredOptions"/> instead.
/// </summary>
public static class GameOptions
{
    public static readonly CommandLineOptions Table = new();
    // Before the options: they add themselves to it as they are made.
    private static readonly List<(CommandLineOption Option, string Key)> s_keys = [];

    /// <summary>The dedicated-server role. Only this exact argument selects it ("--server" or "server" do not).</summary>
    public static readonly FlagOption Server = Table.Flag("-server", "run as the dedicated server (headless)");
    public static readonly FlagOption Bot = Table.Flag("-bot", "run a headless client that plays by itself");
    public static readonly IntOption Port = Table.Int("--port", "N", 1, 65535, "the game's port, 1 to 65535 (default 7777)")
        .Sets(ServerOptions.Section, nameof(ServerOptions.Port));
    public static readonly TextOption Scene = Table.Text("--scene", "NAME", "open scene NAME first");
    public static readonly TextOption Demo = Table.Text("--demo", "NAME",
        "open the character viewer (viewer) or, in the demo\nprogram, a demo scene (engine, world, characters,\npopup, ad, combat-wall/-tag/-hit/-death)");
    public static readonly TextOption Screenshot = Table.Text("--screenshot", "PATH", "save a PNG of the window at --quit-after time");
    public static readonly FloatOption QuitAfter = Table.Float("--quit-after", "SECONDS", 0f, "exit after this many seconds")
        .Sets(RunOptions.Section, nameof(RunOptions.QuitAfterSeconds));
    /// <summary>End the run when standard input closes: the process that started this one has gone.</summary>
    public static readonly FlagOption QuitWithInput = Table.Flag("--quit-with-stdin", "exit when standard input closes (headless roles)")
        .Sets(RunOptions.Section, nameof(RunOptions.QuitWithStdin));
    /// <summary>A client never starts a server of its own, even when none answers on this machine.</summary>
    public static readonly FlagOption NoLocalServer = Table.Flag("--no-local-server", "never start a local server when none answers")
        .Sets(BotOptions.Section, nameof(BotOptions.NoLocalServer));
    public static readonly FlagOption Stats = Table.Flag("--stats", "log frame times and traffic once a second (headless)")
        .Sets(LogOptions.Section, nameof(LogOptions.Stats));
    public static readonly IntOption MaxPerAddress = Table.Int("--max-per-address", "N", 1, 1024,
        "server: connections one address may hold, 1 to 1024 (default 4)")
        .Sets(ServerOptions.Section, nameof(ServerOptions.MaxPerAddress));
    public static readonly IntOption NpcNum = Table.Int("--npc-num", "N", 0, 2000, "server: civilians on the stage, 0 to 2000 (default 100)")
        .Sets(ServerOptions.Section, nameof(ServerOptions.NpcNum));
    /// <summary>Load runs keep the population at its target while bots kill; a game refills at the fixed pace.</summary>
    public static readonly FloatOption NpcRefill = Table.Float("--npc-refill-seconds", "SECONDS", 0f,
        "server: seconds between refills of the population\n(default 5; 0 refills every frame, for load runs)")
        .Sets(ServerOptions.Section, nameof(ServerOptions.NpcRefillSeconds));
    public static readonly IntOption BotSeed = Table.Int("--bot-seed", "N", int.MinValue, int.MaxValue, "bot: seed of its choices, to repeat a run")
        .Sets(BotOptions.Section, nameof(BotOptions.Seed));
    public static readonly TextOption LogFile = Table.Text("--log-file", "PATH", "also write the log to a file")
        .Sets(LogOptions.Section, nameof(LogOptions.File));
    public static readonly TextOption ConfigDir = Table.Text("--config-dir", "PATH", "keep stored settings in this folder")
        .Sets(RunOptions.Section, nameof(RunOptions.SettingsFolder));
    public static readonly FlagOption FullScreen = Table.Flag("--fullscreen", "start in full screen (F11 toggles)");
    public static readonly TextOption Config = Table.Text("--config", "PATH",
        "headless roles: a JSON configuration file (over\nappsettings.json, under STREETPANIC_ variables)");
    public static readonly IntOption MaxPlayers = Table.Int("--max-players", "N", 1, 1000, "server: players it takes at once (default 32)")
        .Sets(ServerOptions.Section, nameof(ServerOptions.MaxPlayers));
    public static readonly TextOption LogFormat = Table.Text("--log-format", "FORMAT",
        "headless roles: text (default) or json, one object\nper line, on standard output and in the log file")
        .Sets(LogOptions.Section, nameof(LogOptions.Format));
    public static readonly FloatOption StopGrace = Table.Float("--stop-grace", "SECONDS", 0f,
        "headless roles: on SIGTERM or SIGINT, time to let\nplayers go and finish record writes (default 5)")
        .Sets(RunOptions.Section, nameof(RunOptions.StopGraceSeconds));
    public static readonly FlagOption Help = Table.Flag("--help", "print this text and exit", "-h");

    /// <summary>The options that stand for a key of the headless configuration, in the order declared, with their
    /// keys ("Server:Port" for "--port").</summary>
    public static IReadOnlyList<(CommandLineOption Option, string Key)> Keys => s_keys;

    private static T Sets<T>(this T option, string section, string key) where T : CommandLineOption
    {
        s_keys.Add((option, section + ":" + key));
        return option;
    }
}
