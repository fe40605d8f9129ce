/*
 * Checks the option table that reads typed values from a command line. The constructor declares
 * one option of each kind, and the tests then either run Check over a whole command line, which
 * returns unknown arguments and throws on bad values, or ask a single option for its value. The
 * test framework builds a new instance per test, so declarations made in one test do not reach
 * another.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class CommandLineOptionsTests
{
    private readonly CommandLineOptions _table = new();
    private readonly FlagOption _fast;
    private readonly TextOption _name;
    private readonly IntOption _count;
    private readonly FloatOption _delay;

    public CommandLineOptionsTests()
    {
        _fast = _table.Flag("-fast", "go fast", "-f");
        // The line break in the help text is deliberate: the usage test checks that the second
        // line is indented to the help column.
        _name = _table.Text("--name", "NAME", "who\nsecond line");
        _count = _table.Int("--count", "N", 1, 9, "how many");
        _delay = _table.Float("--delay-before-start", "SECONDS", 0f, "wait first");
    }

    [Fact]
    public void Values_are_read_after_their_option_and_never_taken_for_options()
    {
        // The text after --name belongs to it even when it spells another option. The flag is
        // therefore set by its alias -f alone, as the second command line without -f shows.
        var cl = new CommandLine(["--name", "-fast", "--count", "3", "-f"]);
        Assert.Empty(_table.Check(cl));
        Assert.Equal("-fast", _name.Get(cl));
        Assert.Equal(3, _count.Get(cl));
        Assert.True(_fast.IsSet(cl));

        var valueOnly = new CommandLine(["--name", "-fast"]);
        Assert.False(_fast.IsSet(valueOnly));
        Assert.Null(_count.Get(valueOnly));
        Assert.Null(_delay.Get(valueOnly));
    }

    [Fact]
    public void Arguments_no_option_knows_are_returned_in_order()
    {
        // Names are matched with their dashes and their case, so "fast" and "--Fast" are unknown.
        // The values 2 and x are used up by their options and not reported.
        var unknown = _table.Check(new CommandLine(["fast", "--count", "2", "--Fast", "--name", "x", "extra"]));
        Assert.Equal(["fast", "--Fast", "extra"], unknown);
    }

    /// <summary>
    /// "-1" is taken as the value and refused for its range, not mistaken for an option. NaN needs
    /// its own refusal, because a test for less than zero is false for it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--count" }, "--count", "Option --count needs a value.")]
    [InlineData(new[] { "-f", "--name" }, "--name", "Option --name needs a value.")]
    [InlineData(new[] { "--count", "0" }, "--count", "Option --count needs a whole number from 1 to 9, not \"0\".")]
    [InlineData(new[] { "--count", "three" }, "--count", "Option --count needs a whole number from 1 to 9, not \"three\".")]
    [InlineData(new[] { "--delay-before-start", "-1" }, "--delay-before-start", "Option --delay-before-start needs a number of 0 or more, not \"-1\".")]
    [InlineData(new[] { "--delay-before-start", "NaN" }, "--delay-before-start", "Option --delay-before-start needs a number of 0 or more, not \"NaN\".")]
    public void A_missing_or_refused_value_is_an_error_naming_the_option(string[] args, string optionName, string message)
    {
        var cl = new CommandLine(args);
        Assert.Equal(message, Assert.Throws<CommandLineException>(() => _table.Check(cl)).Message);
        // The option's own lookup refuses it the same way.
        var option = _table.All.Single(o => o.Name == optionName);
        // Get has another return type in each kind of option, so the switch finds the kind first.
        // The cast gives all the arms one common type.
        var lookup = Record.Exception(() => option switch
        {
            TextOption t => (object?)t.Get(cl),
            IntOption i => i.Get(cl),
            FloatOption f => f.Get(cl),
            _ => null,
        });
        Assert.Equal(message, Assert.IsType<CommandLineException>(lookup).Message);
    }

    [Fact]
    public void A_lookup_with_a_fallback_takes_the_value_else_the_fallback_and_logs_a_refusal()
    {
        using var log = new LogCapture();
        Assert.Equal(3, _count.GetOr(new CommandLine(["--count", "3"]), 5));
        Assert.Equal(0.5f, _delay.GetOr(new CommandLine(["--delay-before-start", "0.5"]), 2f));
        Assert.Equal(5, _count.GetOr(new CommandLine([]), 5));
        Assert.Empty(log.Lines);

        // GetOr does not throw where Get would: a value out of range or missing gives the
        // fallback, and the error line names the value used instead. An option that is simply
        // absent is no error and logs nothing.
        Assert.Equal(5, _count.GetOr(new CommandLine(["--count", "12"]), 5));
        Assert.Equal(2.5f, _delay.GetOr(new CommandLine(["--delay-before-start"]), 2.5f));
        Assert.Equal(
            ["Option --count needs a whole number from 1 to 9, not \"12\". Using 5.", "Option --delay-before-start needs a value. Using 2.5."],
            log.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// Help starts at column 24. "--delay-before-start SECONDS" with its indent takes 30
    /// characters, so its help moves to a line of its own.
    /// </summary>
    [Fact]
    public void The_usage_lists_every_option_in_declared_order_with_its_help_in_one_column()
    {
        Assert.Equal(
            "Options:\n" +
            "  -fast, -f             go fast\n" +
            "  --name NAME           who\n" +
            "                        second line\n" +
            "  --count N             how many\n" +
            "  --delay-before-start SECONDS\n" +
            "                        wait first\n",
            _table.Usage);
    }

    /// <summary>
    /// Names and aliases share one space across the kinds of option: -f is taken although it is
    /// only the alias of a flag.
    /// </summary>
    [Fact]
    public void A_name_declared_twice_is_refused()
    {
        Assert.Throws<ArgumentException>(() => _table.Flag("--count", "again"));
        Assert.Throws<ArgumentException>(() => _table.Text("-f", "X", "alias taken"));
    }
}
