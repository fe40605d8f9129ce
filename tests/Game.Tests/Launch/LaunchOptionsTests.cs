/*
 * Parses argument lists with LaunchOptions and checks the values read, the refusal of bad ones and
 * the warning about unknown ones. A bad value makes Parse throw CommandLineException, while an
 * unknown argument is only collected and the launch goes on. The last two tests go through
 * GameLauncher.Run with string writers, where the same exception ends as text on the error writer
 * and exit code 2.
 */
using Engine;

namespace StreetPanic.Tests.Launch;

public sealed class LaunchOptionsTests
{
    [Theory]
    [InlineData(new string[0], 7777)]
    [InlineData(new[] { "--port", "1" }, 1)]
    [InlineData(new[] { "-bot", "--port", "40123" }, 40123)]
    [InlineData(new[] { "--port", "65535", "-server" }, 65535)]
    public void The_port_comes_from_the_command_line_or_is_7777(string[] args, int port)
    {
        Assert.Equal(port, LaunchOptions.Parse(new CommandLine(args)).Port);
    }

    /// <summary>
    /// The rows take a value too low, too high, not a number, empty, or missing because the option
    /// comes last. For --npc-num the limit is 2000, so 2001 is the first number refused.
    /// </summary>
    [Theory]
    [InlineData("--port", new[] { "--port", "0" })]
    [InlineData("--port", new[] { "--port", "65536" })]
    [InlineData("--port", new[] { "--port", "-5" })]
    [InlineData("--port", new[] { "--port", "77x" })]
    [InlineData("--port", new[] { "--port", "" })]
    [InlineData("--port", new[] { "-bot", "--port" })]
    [InlineData("--npc-num", new[] { "-server", "--npc-num", "2001" })]
    [InlineData("--bot-seed", new[] { "-bot", "--bot-seed", "seven" })]
    [InlineData("--quit-after", new[] { "--quit-after", "-1" })]
    [InlineData("--quit-after", new[] { "--quit-after", "soon" })]
    [InlineData("--scene", new[] { "--scene" })]
    public void A_bad_value_for_a_known_option_is_refused_naming_the_option(string option, string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => LaunchOptions.Parse(new CommandLine(args)));
        // The space after the name makes sure that the whole option name is matched, not just the
        // start of a longer one.
        Assert.StartsWith("Option " + option + " ", e.Message);
    }

    /// <summary>
    /// The switch is case-sensitive and takes a single dash. In the last row -server is consumed as
    /// the value of --scene, so it does not select the role.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-server" }, true)]
    [InlineData(new[] { "--port", "9000", "-server" }, true)]
    [InlineData(new[] { "--server" }, false)]
    [InlineData(new[] { "server" }, false)]
    [InlineData(new[] { "-Server" }, false)]
    [InlineData(new[] { "--scene", "-server" }, false)]
    public void Only_the_exact_server_switch_selects_the_server_role(string[] args, bool server)
    {
        var commandLine = new CommandLine(args);
        Assert.Equal(server, LaunchOptions.Parse(commandLine).Server);
        // The world's view of the role agrees with the launcher's.
        Assert.Equal(server, AppMode.IsServer(new World(new WorldOptions { CommandLine = commandLine })));
    }

    [Fact]
    public void Unknown_arguments_are_named_in_one_warning_and_the_rest_still_counts()
    {
        var options = LaunchOptions.Parse(new CommandLine(["-server", "--log-level", "debug", "--stats", "server"]));
        Assert.True(options.Server);
        Assert.True(options.Stats);
        // An option that is not known claims no value, so "debug" is listed as an argument of its
        // own, in command-line order.
        Assert.Equal(["--log-level", "debug", "server"], options.Unknown);
        Assert.Equal("Ignoring unknown command-line arguments: \"--log-level\" \"debug\" \"server\"", options.UnknownWarning());
        // With nothing unknown the warning is null, not an empty text; the 9 belongs to --port and
        // is not reported.
        Assert.Null(LaunchOptions.Parse(new CommandLine(["-bot", "--port", "9"])).UnknownWarning());
    }

    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--quit-with-stdin" }, true, false)]
    [InlineData(new[] { "--no-local-server" }, false, true)]
    [InlineData(new[] { "--no-local-server", "-bot", "--quit-with-stdin" }, true, true)]
    public void Process_flags_are_read(string[] args, bool quitWithInput, bool noLocalServer)
    {
        var options = LaunchOptions.Parse(new CommandLine(args));
        Assert.Equal(quitWithInput, options.QuitWithInput);
        Assert.Equal(noLocalServer, options.NoLocalServer);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_of_every_option_and_starts_nothing(string help)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Help wins over -server: the run ends with 0 and prints only the usage.
        Assert.Equal(0, GameLauncher.Run(["-server", help], output, errors));
        Assert.Equal("", errors.ToString());
        Assert.StartsWith("Options:\n", output.ToString());
        // The names come from the options table itself, so an option added there must show up in
        // the usage as well.
        foreach (var option in GameOptions.Table.All)
            Assert.Contains("  " + option.Name, output.ToString());
    }

    [Fact]
    public void A_bad_value_ends_the_run_with_the_error_the_usage_and_a_non_zero_exit()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, GameLauncher.Run(["-server", "--npc-num", "lots"], output, errors));
        // The usage goes to the error writer this time, after the message, and the normal output
        // stays empty.
        Assert.Equal("", output.ToString());
        Assert.StartsWith("Option --npc-num needs a whole number from 0 to 2000, not \"lots\".\nOptions:\n", errors.ToString());
    }
}
