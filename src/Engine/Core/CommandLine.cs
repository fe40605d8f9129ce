using System.Globalization;

namespace Engine;

/// <summary>The program's arguments, with lookups for flags and "--name value" options.</summary>
public sealed class CommandLine
{
    public CommandLine(IReadOnlyList<string> args) => Args = args.ToArray();

    public IReadOnlyList<string> Args { get; }

    /// <summary>True when an argument equals <paramref name="flag"/> exactly (ordinal).</summary>
    public bool HasFlag(string flag)
    {
        foreach (var a in Args)
            if (string.Equals(a, flag, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The argument after <paramref name="option"/>, or null when the option is absent.</summary>
    /// <exception cref="CommandLineException">The option is the last argument.</exception>
    public string? GetOption(string option)
    {
        for (int i = 0; i < Args.Count; i++)
        {
            if (!string.Equals(Args[i], option, StringComparison.Ordinal)) continue;
            if (i + 1 >= Args.Count) throw new CommandLineException($"Option {option} needs a value.");
            return Args[i + 1];
        }
        return null;
    }

    /// <summary>A finite number after the option, or null when absent.</summary>
    public float? GetFloat(string option)
    {
        var text = GetOption(option);
        if (text is null) return null;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new CommandLineException($"Option {option} needs a number, not \"{text}\".");
        return v;
    }

    public int? GetInt(string option, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = GetOption(option);
        if (text is null) return null;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new CommandLineException($"Option {option} needs a whole number from {min} to {max}, not \"{text}\".");
        return v;
    }
}

/// <summary>A command line that cannot be understood; the message is meant for the user.</summary>
public sealed class CommandLineException(string message) : Exception(message);
