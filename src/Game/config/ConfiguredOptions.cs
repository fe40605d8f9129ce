using Engine;

namespace StreetPanic;

/// <summary>
/// The options of a run, one type per concern, read from the layered configuration and checked before anything
/// starts. A headless role reads every layer (<see cref="HeadlessConfiguration"/>); the desktop client and any world
/// booted without a launch read the command line's layer alone, so "--port 7790" means the same everywhere. The
/// world keeps them as a service (<see cref="Of"/>).
/// </summary>
public sealed record ConfiguredOptions(
    ServerOptions Server, BotOptions Bot, RunOptions Run, LogOptions Log, DirectoryOptions Directory, FleetOptions Fleet)
{
    /// <summary>The sections there are; any other is refused as a misspelling.</summary>
    public static IReadOnlyList<string> Sections { get; } =
        [ServerOptions.Section, BotOptions.Section, RunOptions.Section, LogOptions.Section, DirectoryOptions.Section, FleetOptions.Section];

    /// <summary>Reads and checks every section.</summary>
    /// <exception cref="ConfigurationException">A value is not usable; one line per problem, naming the key and where it was set.</exception>
    public static ConfiguredOptions Read(LayeredConfiguration layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var problems = new List<string>();
        foreach (var section in layers.Configuration.GetChildren())
            if (!Sections.Contains(section.Key, StringComparer.OrdinalIgnoreCase))
                problems.Add($"{section.Key} ({layers.SourceOf(section.Key) ?? "configuration"}): is not a section (the sections are {string.Join(", ", Sections)}).");
        var options = new ConfiguredOptions(
            HeadlessOptions.Read<ServerOptions>(layers, ServerOptions.Section, problems),
            HeadlessOptions.Read<BotOptions>(layers, BotOptions.Section, problems),
            HeadlessOptions.Read<RunOptions>(layers, RunOptions.Section, problems),
            HeadlessOptions.Read<LogOptions>(layers, LogOptions.Section, problems),
            HeadlessOptions.Read<DirectoryOptions>(layers, DirectoryOptions.Section, problems),
            HeadlessOptions.Read<FleetOptions>(layers, FleetOptions.Section, problems));
        if (problems.Count > 0) throw new ConfigurationException("The configuration cannot be used:\n  " + string.Join("\n  ", problems));
        return options;
    }

    /// <summary>Every option at its default.</summary>
    public static ConfiguredOptions Defaults() => new(new(), new(), new(), new(), new(), new());

    /// <summary>The command line's layer alone.</summary>
    /// <exception cref="CommandLineException">A value on the command line is refused.</exception>
    public static ConfiguredOptions FromCommandLine(CommandLine commandLine)
    {
        try { return Read(HeadlessConfiguration.FromCommandLine(commandLine)); }
        // The command line's values are the option table's: only a refused value can fail, and the table says so first.
        catch (ConfigurationException e) { throw new CommandLineException(e.Message); }
    }

    /// <summary>The world's options: the ones its launch registered, else its command line's (a bad value there is
    /// logged and the defaults used, as the launch would have refused it).</summary>
    public static ConfiguredOptions Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<ConfiguredOptions>() is { } registered) return registered;
        ConfiguredOptions options;
        try { options = FromCommandLine(world.CommandLine); }
        catch (CommandLineException e)
        {
            Engine.Log.Error(e.Message + " Using the defaults.");
            options = Defaults();
        }
        world.Services.Set(options);
        return options;
    }
}
