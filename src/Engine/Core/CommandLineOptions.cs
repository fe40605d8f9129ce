using System.Text;

namespace Engine;

/// <summary>
/// A program's table of command-line options. Every option is declared here once; the checks at start-up, the
/// lookups and the usage text all come from it. Arguments are read left to right: an option that takes a value
/// takes the next argument whatever it looks like, and anything no option knows is reported as unknown.
/// </summary>
public sealed class CommandLineOptions
{
    private const int HelpColumn = 24;
    private readonly List<CommandLineOption> _options = new();
    private string? _usage;

    public IReadOnlyList<CommandLineOption> All => _options;

    public FlagOption Flag(string name, string help, params string[] aliases) => Add(new FlagOption(this, name, help, aliases));

    public TextOption Text(string name, string valueName, string help) => Add(new TextOption(this, name, valueName, help));

    public IntOption Int(string name, string valueName, int min, int max, string help) =>
        Add(new IntOption(this, name, valueName, min, max, help));

    public FloatOption Float(string name, string valueName, float min, string help) =>
        Add(new FloatOption(this, name, valueName, min, help));

    /// <summary>
    /// Checks every argument: a known option's value must be present and valid. Returns the arguments that no
    /// option knows, in order (the caller warns about them).
    /// </summary>
    /// <exception cref="CommandLineException">A value is missing or refused; the message names the option.</exception>
    public IReadOnlyList<string> Check(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        var unknown = new List<string>();
        var args = commandLine.Args;
        for (int i = 0; i < args.Count; i++)
        {
            var option = Find(args[i]);
            if (option is null) { unknown.Add(args[i]); continue; }
            if (!option.TakesValue) continue;
            if (i + 1 >= args.Count) throw new CommandLineException($"Option {option.Name} needs a value.");
            if (option.Problem(args[i + 1]) is { } problem) throw new CommandLineException(problem);
            i++;
        }
        return unknown;
    }

    /// <summary>"Options:" and a line per option (name, value placeholder, help), in the order declared.</summary>
    public string Usage => _usage ??= BuildUsage();

    /// <summary>The position of <paramref name="option"/>'s first appearance as an option (not as a value), or -1.</summary>
    internal int IndexOf(CommandLine commandLine, CommandLineOption option)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        var args = commandLine.Args;
        for (int i = 0; i < args.Count; i++)
        {
            var found = Find(args[i]);
            if (ReferenceEquals(found, option)) return i;
            if (found is { TakesValue: true }) i++;
        }
        return -1;
    }

    private CommandLineOption? Find(string argument)
    {
        foreach (var option in _options)
            if (option.Matches(argument)) return option;
        return null;
    }

    private T Add<T>(T option) where T : CommandLineOption
    {
        foreach (var name in (string[])[option.Name, .. option.Aliases])
            if (Find(name) is not null) throw new ArgumentException($"Option {name} is declared twice.");
        _options.Add(option);
        _usage = null;
        return option;
    }

    private string BuildUsage()
    {
        var text = new StringBuilder("Options:\n");
        foreach (var option in _options)
        {
            var head = string.Join(", ", (string[])[option.Name, .. option.Aliases]);
            if (option.ValueName is { } value) head += " " + value;
            var lines = option.Help.Split('\n');
            text.Append("  ").Append(head);
            if (head.Length + 2 >= HelpColumn - 1) text.Append('\n').Append(' ', HelpColumn);
            else text.Append(' ', HelpColumn - 2 - head.Length);
            text.Append(lines[0]).Append('\n');
            for (int i = 1; i < lines.Length; i++) text.Append(' ', HelpColumn).Append(lines[i]).Append('\n');
        }
        return text.ToString();
    }
}
