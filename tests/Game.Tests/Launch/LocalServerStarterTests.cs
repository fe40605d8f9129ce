/*
 * Checks when a client starts its own local server, and with which arguments. Decide gets the
 * address check and the port probe as delegates, so no socket is opened and each outcome is chosen
 * by the test. The arguments for the child are parsed back with the same LaunchOptions, which ties
 * the two sides together.
 */
using Engine;
using static StreetPanic.LocalServerStarter;

namespace StreetPanic.Tests.Launch;

public sealed class LocalServerStarterTests
{
    [Theory]
    [InlineData(new string[0], "127.0.0.1", true, Decision.Start)]
    [InlineData(new[] { "-bot" }, "127.0.0.1", true, Decision.Start)]
    [InlineData(new string[0], "127.0.0.1", false, Decision.ServerAnswers)]
    [InlineData(new string[0], "remote", true, Decision.RemoteAddress)]
    [InlineData(new[] { "--no-local-server" }, "127.0.0.1", true, Decision.SwitchedOff)]
    [InlineData(new[] { "-server" }, "127.0.0.1", true, Decision.NotAClient)]
    [InlineData(new[] { "--demo", "engine" }, "127.0.0.1", true, Decision.NotAClient)]
    public void A_client_aimed_here_with_the_port_free_starts_a_server(string[] args, string address, bool portFree, Decision expected)
    {
        var options = LaunchOptions.Parse(new CommandLine(args));
        // Any address but "remote" counts as this machine, and the probe answers with the row's
        // portFree. A port in use gives ServerAnswers, so no second server is started on it.
        Assert.Equal(expected, Decide(options, address, a => a != "remote", _ => portFree));
    }

    [Fact]
    public void The_port_probed_is_the_one_from_the_command_line()
    {
        int? probed = null;
        // The decision itself is ignored. If the probe were never called, probed would stay null
        // and the assertion would fail.
        Decide(LaunchOptions.Parse(new CommandLine(["--port", "40999"])), "127.0.0.1", _ => true, p => { probed = p; return false; });
        Assert.Equal(40999, probed);
    }

    [Fact]
    public void Without_a_started_server_the_client_may_go_on()
    {
        // Current is static, so this holds only while no test in the same process has started a
        // server through LocalServerStarter.
        Assert.Null(Current);
        Assert.True(IsReadyOrNone);
    }

    [Fact]
    public void The_server_is_started_as_the_dedicated_server_on_the_same_port_with_its_own_folder_and_ends_with_its_parent()
    {
        var args = LocalServerProcess.ServerArguments(41000, "/cfg/local-server", "/cfg/logs/local-server.log");
        Assert.Equal(["-server", "--port", "41000", "--config-dir", "/cfg/local-server", "--log-file", "/cfg/logs/local-server.log",
            "--quit-with-stdin"], args);
        var options = LaunchOptions.Parse(new CommandLine(args));
        Assert.True(options.Server && options.QuitWithInput);
        Assert.Equal(41000, options.Port);
        Assert.Equal("/cfg/logs/local-server.log", options.LogFile);
    }
}
