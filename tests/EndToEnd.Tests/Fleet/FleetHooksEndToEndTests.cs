using System.Globalization;
using EndToEnd.Tests.Play;
using EndToEnd.Tests.Support;
using StreetPanic;

namespace EndToEnd.Tests.Fleet;

/// <summary>
/// A dedicated server started with a fleet gateway announced (the recorded-protocol double): Ready once it listens,
/// health pings while it runs, the player count and Allocate when a bot joins, and Shutdown once it has been empty
/// for the set time after the bot left. Its directory entry carries the public endpoint the fleet gave it.
/// </summary>
public sealed class FleetHooksEndToEndTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;

    [Fact]
    public async Task A_server_under_a_fleet_reports_ready_health_players_and_asks_to_shut_down_when_empty_after_a_game()
    {
        await using var gateway = await FleetGatewayDouble.StartAsync();
        using var run = new PlayRun();
        string port = run.Port.ToString(CultureInfo.InvariantCulture);
        var start = GameCommand.StartInfo(["-server", "--port", port, "--config-dir", run.ConfigFolder("server"), GameOptions.QuitWithInput.Name]);
        start.Environment[FleetGateway.PortVariable] = gateway.Port.ToString(CultureInfo.InvariantCulture);
        start.Environment[HeadlessConfiguration.EnvironmentPrefix + "Fleet__EmptyShutdownSeconds"] = "1";
        start.Environment[HeadlessConfiguration.EnvironmentPrefix + "Fleet__HealthPingSeconds"] = "0.5";
        using var server = GameChild.Start("server", start);

        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        gateway.WaitFor("POST", "/ready", Patience);
        gateway.WaitFor(_ => gateway.Requests.Count(r => r.Path == "/health") >= 3, Patience, "three health pings");
        Assert.Equal("/ready", gateway.Requests.First(r => r.Method == "POST").Path); // nothing before Ready
        // The directory lists the server where the fleet says players reach it.
        server.WaitForLine("Directory: listed at", Patience);
        Assert.Contains(server.Lines, l => l.Contains(" as 127.0.0.1:7342 ", StringComparison.Ordinal));

        var bot = run.StartBot("bot");
        bot.WaitForLine("BotPlaying:", Patience);
        gateway.WaitFor(r => r.Path == "/v1beta1/counters/players" && r.Body.Contains("\"count\":1", StringComparison.Ordinal), Patience, "a count of 1");
        gateway.WaitFor("POST", "/allocate", Patience);
        Assert.DoesNotContain(gateway.Requests, r => r.Path == "/shutdown");

        bot.CloseInput();
        Assert.Equal(0, bot.WaitForExit(Patience));
        gateway.WaitFor(r => r.Path == "/v1beta1/counters/players" && r.Body.Contains("\"count\":0,", StringComparison.Ordinal)
            && gateway.Requests.Any(a => a.Path == "/allocate"), Patience, "a count of 0 after the game");
        gateway.WaitFor("POST", "/shutdown", Patience);
        Assert.Single(gateway.Requests, r => r.Path == "/shutdown");

        server.CloseInput();
        Assert.Equal(0, server.WaitForExit(Patience));
    }
}
