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

    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("-5")]
    [InlineData("77x")]
    [InlineData("")]
    public void A_port_that_is_no_port_number_is_refused(string value)
    {
        var e = Assert.Throws<CommandLineException>(() => LaunchOptions.Parse(new CommandLine(["--port", value])));
        Assert.Contains("--port", e.Message);
    }

    [Fact]
    public void A_port_option_without_a_value_is_refused()
    {
        Assert.Throws<CommandLineException>(() => LaunchOptions.Parse(new CommandLine(["-bot", "--port"])));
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

    [Fact]
    public void The_usage_names_every_new_option()
    {
        foreach (var option in new[] { "--port", "--quit-with-stdin", "--no-local-server" })
            Assert.Contains(option, LaunchOptions.Usage);
    }
}
