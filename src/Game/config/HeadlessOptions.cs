using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Microsoft.Extensions.Configuration;

namespace StreetPanic;

/// <summary>One concern's options in the headless configuration: a section of keys and its own checks.</summary>
public interface IHeadlessOptions
{
    /// <summary>What is wrong with the values: the key (a property's name) and what it must be, in words an operator
    /// can act on; empty when they are usable. Keys with a command-line option are checked against its bounds before.</summary>
    IEnumerable<(string Key, string Problem)> Problems();
}

/// <summary>
/// Reads one concern's options from its section and checks them, so a bad value stops the start with a line naming
/// the key and where it was set instead of surfacing later: an unknown key, a value the option of the same key
/// would refuse on the command line (the bounds are the option table's), a value of the wrong type, or one the
/// options' own checks refuse.
/// </summary>
internal static partial class HeadlessOptions
{
    /// <summary>Binds <paramref name="section"/> into a new <typeparamref name="T"/> and adds every problem to <paramref name="problems"/>.</summary>
    public static T Read<T>(LayeredConfiguration layers, string section, List<string> problems) where T : class, IHeadlessOptions, new()
    {
        var options = new T();
        var configuration = layers.Configuration.GetSection(section);
        var properties = typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite)
            .Select(p => p.Name).ToList();
        int before = problems.Count;
        foreach (var child in configuration.GetChildren())
            if (!properties.Contains(child.Key, StringComparer.OrdinalIgnoreCase))
                problems.Add(Line(layers, child.Path, null, $"is not a setting (the settings of \"{section}\" are {string.Join(", ", properties)})."));
        foreach (var (option, key) in GameOptions.Keys)
        {
            if (!key.StartsWith(section + ":", StringComparison.OrdinalIgnoreCase)) continue;
            if (layers.Configuration[key] is { } value && Refusal(option, value) is { } refusal) problems.Add(Line(layers, key, value, refusal));
        }
        if (problems.Count > before) return options;
        try
        {
            configuration.Bind(options);
        }
        catch (InvalidOperationException e)
        {
            // The binder names the path of the value it could not convert.
            var key = BinderPath().Match(e.Message) is { Success: true } m ? m.Groups[1].Value : section;
            problems.Add(Line(layers, key, layers.Configuration[key], "is not a value of the setting's type."));
            return options;
        }
        foreach (var (key, problem) in options.Problems()) problems.Add(Line(layers, section + ":" + key, null, problem));
        return options;
    }

    /// <summary>Why the option would refuse <paramref name="value"/>, in the words of its bounds; null when it takes it.</summary>
    private static string? Refusal(CommandLineOption option, string value)
    {
        var c = CultureInfo.InvariantCulture;
        return option switch
        {
            IntOption number => int.TryParse(value, NumberStyles.Integer, c, out var n) && n >= number.Min && n <= number.Max ? null
                : $"must be a whole number from {number.Min.ToString(c)} to {number.Max.ToString(c)} (as {option.Name}).",
            FloatOption number => float.TryParse(value, NumberStyles.Float, c, out var f) && float.IsFinite(f) && f >= number.Min ? null
                : $"must be a number of {number.Min.ToString(c)} or more (as {option.Name}).",
            FlagOption => bool.TryParse(value, out _) ? null : $"must be true or false (as {option.Name}).",
            _ => value.Trim().Length > 0 ? null : $"must not be empty (as {option.Name}).",
        };
    }

    private static string Line(LayeredConfiguration layers, string key, string? value, string problem)
    {
        var source = layers.SourceOf(key) is { } from ? " (" + from + ")" : "";
        var shown = value is null ? "" : $" = \"{LogText.Printable(value)}\"";
        return $"{key}{shown}{source}: {problem}";
    }

    [GeneratedRegex("at '([^']+)'")]
    private static partial Regex BinderPath();
}
