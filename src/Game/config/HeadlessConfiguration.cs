using System.Collections;
using Engine;
using Microsoft.Extensions.Configuration;

namespace StreetPanic;

/// <summary>
/// The headless roles' configuration, layered the .NET way: "appsettings.json" beside the program, then the file
/// "--config PATH" names, then environment variables with the <see cref="EnvironmentPrefix"/> prefix
/// ("STREETPANIC_Directory__Url" is "Directory:Url"), then the command line's options that stand for a key
/// (<see cref="CommandLineKeys"/>); each later layer wins. The stored settings (settings.json in the settings
/// folder) are apart from it and keep their keys.
/// </summary>
public static class HeadlessConfiguration
{
    public const string EnvironmentPrefix = "STREETPANIC_";
    public const string DefaultFileName = "appsettings.json";

    /// <summary>The command-line options that set a configuration key, and the key each sets.</summary>
    public static IReadOnlyList<(CommandLineOption Option, string Key)> CommandLineKeys { get; } =
    [
        (GameOptions.MaxPlayers, ServerOptions.Section + ":" + nameof(ServerOptions.MaxPlayers)),
        (GameOptions.LogFormat, LogOptions.Section + ":" + nameof(LogOptions.Format)),
    ];

    /// <summary>The layers for this process: its folder's file, the named file, its environment and its command line.</summary>
    /// <exception cref="ConfigurationException">The named file is missing, or a file is not valid JSON.</exception>
    public static IConfiguration Load(CommandLine commandLine) =>
        Build(Path.Combine(AppContext.BaseDirectory, DefaultFileName), GameOptions.Config.Get(commandLine),
            Environment.GetEnvironmentVariables(), FromCommandLine(commandLine));

    /// <param name="defaultFile">A file read when it exists.</param>
    /// <param name="configFile">A file that must exist (the "--config" option), or null.</param>
    /// <param name="environment">The process's environment variables; only the prefixed ones are read.</param>
    /// <param name="commandLine">Keys and values the command line sets.</param>
    public static IConfiguration Build(string? defaultFile, string? configFile, IDictionary environment,
        IReadOnlyDictionary<string, string?> commandLine)
    {
        var builder = new ConfigurationBuilder();
        if (defaultFile is not null) builder.AddJsonFile(Path.GetFullPath(defaultFile), optional: true, reloadOnChange: false);
        if (configFile is not null)
        {
            var path = Path.GetFullPath(configFile);
            if (!File.Exists(path)) throw new ConfigurationException($"The configuration file {configFile} does not exist.");
            builder.AddJsonFile(path, optional: false, reloadOnChange: false);
        }
        var prefixed = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            prefixed[name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = entry.Value as string;
        }
        builder.AddInMemoryCollection(prefixed);
        builder.AddInMemoryCollection(commandLine);
        try
        {
            return builder.Build();
        }
        catch (InvalidDataException e)
        {
            throw new ConfigurationException("A configuration file is not valid JSON: " + (e.InnerException?.Message ?? e.Message));
        }
        catch (FormatException e)
        {
            throw new ConfigurationException("A configuration file is not valid JSON: " + e.Message);
        }
    }

    /// <summary>The keys the command line's options set (<see cref="CommandLineKeys"/>).</summary>
    public static Dictionary<string, string?> FromCommandLine(CommandLine commandLine)
    {
        var pairs = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (option, key) in CommandLineKeys)
        {
            var value = option switch
            {
                IntOption number => number.Get(commandLine)?.ToString(System.Globalization.CultureInfo.InvariantCulture),
                TextOption text => text.Get(commandLine),
                _ => null,
            };
            if (value is not null) pairs[key] = value;
        }
        return pairs;
    }
}

/// <summary>The configuration cannot be used; the message says what to mend.</summary>
public sealed class ConfigurationException(string message) : Exception(message);
