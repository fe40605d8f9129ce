using System.Collections;
using System.Globalization;
using Engine;
using Microsoft.Extensions.Configuration;

namespace StreetPanic;

/// <summary>
/// The headless roles' configuration, layered the .NET way: "appsettings.json" beside the program, then the file
/// "--config PATH" names, then environment variables with the <see cref="EnvironmentPrefix"/> prefix
/// ("STREETPANIC_Server__Port" is "Server:Port"), then the command line's options that stand for a key
/// (<see cref="GameOptions.Keys"/>: "--port" is "Server:Port"); each later layer wins, key by key. The stored settings
/// (settings.json in the settings folder) are apart from it and keep their keys.
/// </summary>
public static class HeadlessConfiguration
{
    public const string EnvironmentPrefix = "STREETPANIC_";
    public const string DefaultFileName = "appsettings.json";

    /// <summary>The layers for this process: its folder's file, the named file, its environment and its command line.</summary>
    /// <exception cref="ConfigurationException">The named file is missing, or a file is not valid JSON.</exception>
    public static LayeredConfiguration Load(CommandLine commandLine) =>
        Build(Path.Combine(AppContext.BaseDirectory, DefaultFileName), GameOptions.Config.Get(commandLine),
            Environment.GetEnvironmentVariables(), commandLine);

    /// <param name="defaultFile">A file read when it exists.</param>
    /// <param name="configFile">A file that must exist (the "--config" option), or null.</param>
    /// <param name="environment">The process's environment variables; only the prefixed ones are read.</param>
    /// <param name="commandLine">The command line, whose options that stand for a key set it.</param>
    /// <exception cref="ConfigurationException">The named file is missing, or a file is not valid JSON.</exception>
    public static LayeredConfiguration Build(string? defaultFile, string? configFile, IDictionary environment, CommandLine commandLine)
    {
        var builder = new ConfigurationBuilder();
        var layers = new List<Func<string, string>>();
        if (defaultFile is not null && File.Exists(defaultFile)) AddFile(builder, layers, defaultFile);
        if (configFile is not null)
        {
            if (!File.Exists(configFile)) throw new ConfigurationException($"The configuration file {configFile} does not exist.");
            AddFile(builder, layers, configFile);
        }

        var variables = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var prefixed = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var key = name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
            prefixed[key] = entry.Value as string;
            variables[key] = name;
        }
        builder.AddInMemoryCollection(prefixed);
        layers.Add(key => "environment variable " + variables[key]);

        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var fromCommandLine = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (option, key) in GameOptions.Keys)
        {
            if (CommandLineValue(option, commandLine) is not { } value) continue;
            fromCommandLine[key] = value;
            options[key] = option.Name;
        }
        builder.AddInMemoryCollection(fromCommandLine);
        layers.Add(key => "command-line option " + options[key]);

        try
        {
            return new LayeredConfiguration(builder.Build(), layers);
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

    /// <summary>The command line's layer alone: what every world that is not a headless role runs with.</summary>
    public static LayeredConfiguration FromCommandLine(CommandLine commandLine) => Build(null, null, new Hashtable(), commandLine);

    private static void AddFile(ConfigurationBuilder builder, List<Func<string, string>> layers, string file)
    {
        var path = Path.GetFullPath(file);
        builder.AddJsonFile(path, optional: false, reloadOnChange: false);
        layers.Add(_ => "file " + path);
    }

    /// <summary>The option's value as a configuration value ("true" for a flag that is set), or null when absent.</summary>
    private static string? CommandLineValue(CommandLineOption option, CommandLine commandLine) => option switch
    {
        FlagOption flag => flag.IsSet(commandLine) ? "true" : null,
        IntOption number => number.Get(commandLine)?.ToString(CultureInfo.InvariantCulture),
        FloatOption number => number.Get(commandLine)?.ToString(CultureInfo.InvariantCulture),
        TextOption text => text.Get(commandLine),
        _ => null,
    };
}

/// <summary>The configuration cannot be used; the message says what to mend.</summary>
public sealed class ConfigurationException(string message) : Exception(message);
