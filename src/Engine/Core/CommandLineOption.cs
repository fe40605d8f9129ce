using System.Globalization;

namespace Engine;

/// <summary>
/// One option of a program's command line, declared once in a <see cref="CommandLineOptions"/> table: its name, the
/// value it takes (if any) and its help. Lookups go through the table, so a value is never mistaken for an option.
/// </summary>
public abstract class CommandLineOption
{
    private protected CommandLineOption(CommandLineOptions table, string name, string? valueName, string help, string[] aliases)
    {
        Table = table;
        Name = name;
        ValueName = valueName;
        Help = help;
        Aliases = aliases;
    }

    internal CommandLineOptions Table { get; }

    /// <summary>The option as typed, exactly (ordinal): "-server", "--port".</summary>
    public string Name { get; }

    /// <summary>Other spellings that mean the same option ("-h" for "--help").</summary>
    public IReadOnlyList<string> Aliases { get; }

    /// <summary>The value's placeholder in the usage text ("N", "PATH"); null for a flag.</summary>
    public string? ValueName { get; }

    /// <summary>What the option does, for the usage text; lines after the first are continuation lines.</summary>
    public string Help { get; }

    public bool TakesValue => ValueName is not null;

    public bool Matches(string argument)
    {
        if (string.Equals(argument, Name, StringComparison.Ordinal)) return true;
        foreach (var alias in Aliases)
            if (string.Equals(argument, alias, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Why <paramref name="value"/> is not a value of this option (a sentence for the user), or null.</summary>
    internal virtual string? Problem(string value) => null;

    /// <summary>The option's value on <paramref name="commandLine"/>, or null when the option is absent.</summary>
    /// <exception cref="CommandLineException">The option is last, with no value after it, or its value is refused.</exception>
    private protected string? RawValue(CommandLine commandLine)
    {
        var args = commandLine.Args;
        int at = Table.IndexOf(commandLine, this);
        if (at < 0) return null;
        if (at + 1 >= args.Count) throw new CommandLineException($"Option {Name} needs a value.");
        var value = args[at + 1];
        if (Problem(value) is { } problem) throw new CommandLineException(problem);
        return value;
    }

    /// <summary>
    /// What <paramref name="get"/> reads, or <paramref name="fallback"/> when the option is absent or its value is
    /// refused. A refusal is logged as an error that says which value is used instead: a world started without
    /// the launcher's check (which stops the program) carries on.
    /// </summary>
    private protected static T OrFallback<T>(Func<T?> get, T fallback) where T : struct, IFormattable
    {
        try
        {
            return get() ?? fallback;
        }
        catch (CommandLineException e)
        {
            Log.Error($"{e.Message} Using {fallback.ToString(null, CultureInfo.InvariantCulture)}.");
            return fallback;
        }
    }
}

/// <summary>An option without a value: present or absent.</summary>
public sealed class FlagOption : CommandLineOption
{
    internal FlagOption(CommandLineOptions table, string name, string help, string[] aliases)
        : base(table, name, null, help, aliases) { }

    /// <summary>True when the option stands on the command line as itself (not as another option's value).</summary>
    public bool IsSet(CommandLine commandLine) => Table.IndexOf(commandLine, this) >= 0;
}

/// <summary>An option followed by a free text: a name, a path.</summary>
public sealed class TextOption : CommandLineOption
{
    internal TextOption(CommandLineOptions table, string name, string valueName, string help)
        : base(table, name, valueName, help, []) { }

    /// <exception cref="CommandLineException">The option has no value after it.</exception>
    public string? Get(CommandLine commandLine) => RawValue(commandLine);
}

/// <summary>An option followed by a whole number within bounds.</summary>
public sealed class IntOption : CommandLineOption
{
    internal IntOption(CommandLineOptions table, string name, string valueName, int min, int max, string help)
        : base(table, name, valueName, help, [])
    {
        if (min > max) throw new ArgumentException($"Option {name}: the least value is above the greatest.");
        Min = min;
        Max = max;
    }

    public int Min { get; }
    public int Max { get; }

    /// <exception cref="CommandLineException">The value is missing, not a whole number or out of bounds.</exception>
    public int? Get(CommandLine commandLine) => RawValue(commandLine) is { } text ? Parse(text) : null;

    /// <summary>The value, or <paramref name="fallback"/> when absent or refused (the refusal logged).</summary>
    public int GetOr(CommandLine commandLine, int fallback) => OrFallback(() => Get(commandLine), fallback);

    internal override string? Problem(string value) =>
        TryParse(value, out _) ? null : $"Option {Name} needs a whole number from {Min} to {Max}, not \"{value}\".";

    private int Parse(string text) => TryParse(text, out var v) ? v : throw new CommandLineException(Problem(text)!);

    private bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= Min && value <= Max;
}

/// <summary>An option followed by a finite number, at least <see cref="Min"/>.</summary>
public sealed class FloatOption : CommandLineOption
{
    internal FloatOption(CommandLineOptions table, string name, string valueName, float min, string help)
        : base(table, name, valueName, help, []) => Min = min;

    public float Min { get; }

    /// <exception cref="CommandLineException">The value is missing, not a finite number or below the least.</exception>
    public float? Get(CommandLine commandLine) => RawValue(commandLine) is { } text ? Parse(text) : null;

    /// <summary>The value, or <paramref name="fallback"/> when absent or refused (the refusal logged).</summary>
    public float GetOr(CommandLine commandLine, float fallback) => OrFallback(() => Get(commandLine), fallback);

    internal override string? Problem(string value) =>
        TryParse(value, out _) ? null : $"Option {Name} needs a number of {Min.ToString(CultureInfo.InvariantCulture)} or more, not \"{value}\".";

    private float Parse(string text) => TryParse(text, out var v) ? v : throw new CommandLineException(Problem(text)!);

    private bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= Min;
}
