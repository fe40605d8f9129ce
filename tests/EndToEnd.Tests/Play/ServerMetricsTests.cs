using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Engine.Net.Transport;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>
/// The dedicated server's HTTP port (the game port + 1, beside the hosted account service's "/health"): readiness
/// once it listens and its account service answers, and "/metrics" whose figures move as a bot plays.
/// </summary>
public sealed partial class ServerMetricsTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;

    [Fact]
    public async Task Health_readiness_and_metrics_answer_on_the_server_port_and_the_figures_move_with_play()
    {
        using var run = new PlayRun();
        var server = run.StartServer();
        server.WaitForLine(ServerHealth.ReadyLine, Patience);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{run.Port + 1}/") };
        foreach (var path in new[] { "game/health", "game/ready", "health", "ready" })
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(path)).StatusCode);
        using (var ready = JsonDocument.Parse(await http.GetStringAsync("game/ready")))
        {
            Assert.True(ready.RootElement.GetProperty("listening").GetBoolean());
            Assert.True(ready.RootElement.GetProperty("frameLoopAlive").GetBoolean());
            Assert.True(ready.RootElement.GetProperty("accountServiceReachable").GetBoolean());
        }
        var before = await http.GetStringAsync("metrics");
        Assert.Equal(0, Value(before, "game_players_connected"));
        Assert.True(Value(before, "game_civilians_alive") >= 0);

        // A build of another version is refused at the door, and the refusal is counted by its reason.
        Assert.Equal(NetDisconnectReason.WrongVersion, await ConnectWithVersionAsync("another-build", run.Port));
        await ScrapeUntilAsync(http, scrape => Value(scrape, "game_network_rejected_total",
            "kind=\"connection_refused\",reason=\"wrongversion\"") >= 1);

        var bot = run.StartBot("bot");
        bot.WaitForLine("BotKill:", Patience);
        server.WaitForLine("CustomMessageDamageServer:", Patience);
        // The server counts its figures four times a second: the kill shows within one count.
        var after = await ScrapeUntilAsync(http, scrape => Value(scrape, "game_kills_total") >= 1);
        Assert.Equal(1, Value(after, "game_players_connected"));
        Assert.True(Value(after, "game_civilians_alive") > 0, "civilians on the stage");
        Assert.True(Value(after, "game_frame_work_seconds_count") > Value(before, "game_frame_work_seconds_count"));
        Assert.True(Value(after, "game_network_received_bytes_total") > Value(before, "game_network_received_bytes_total"));
        Assert.True(Value(after, "game_network_sent_bytes_total") > Value(before, "game_network_sent_bytes_total"));
        Assert.True(Value(after, "game_account_calls_total", "call=\"ready\",result=\"ok\"") >= 1);
        Assert.True(Value(after, "account_requests_total", "endpoint=\"/v1/accounts\",status=\"201\"") >= 1, "the bot's sign-up");
        Assert.True(Value(after, "account_requests_total", "endpoint=\"/v1/data/{**path}\",status=\"204\"") >= 1, "the bot's record writes");

        bot.CloseInput();
        Assert.Equal(0, bot.WaitForExit(Patience));
        // The bot said goodbye: its connection ended as a client leaving, not as a lost one.
        var ended = await ScrapeUntilAsync(http, scrape => EndedLeaving().IsMatch(scrape));
        Assert.DoesNotMatch(@"game_connections_ended_total\{cause=""timeout""", ended);
        server.CloseInput();
        Assert.Equal(0, server.WaitForExit(Patience));
    }

    /// <summary>Connects with another version key and returns the reason the server gave for closing the door.</summary>
    private static async Task<NetDisconnectReason> ConnectWithVersionAsync(string versionKey, int port)
    {
        var ended = new TaskCompletionSource<NetDisconnectReason>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new LiteNetTransport(new TransportSettings { VersionKey = versionKey }) { Listener = new EndListener(ended) };
        Assert.True(client.StartClient("127.0.0.1", port));
        var until = DateTime.UtcNow + Patience;
        // The transport runs in manual mode: it is polled as the game's frame loop would.
        while (!ended.Task.IsCompleted && DateTime.UtcNow < until)
        {
            client.Poll();
            await Task.Delay(TimeSpan.FromMilliseconds(15));
        }
        client.Shutdown();
        return await ended.Task.WaitAsync(TimeSpan.FromSeconds(1));
    }

    private sealed class EndListener(TaskCompletionSource<NetDisconnectReason> ended) : ITransportListener
    {
        public void OnTransportConnected(int connectionId) { }

        public void OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason) => ended.TrySetResult(reason);

        public void OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel) { }

        public void OnTransportError(int connectionId, string message) { }
    }

    /// <summary>Scrapes until the figures show what is expected, a count period apart, at most a few seconds.</summary>
    private static async Task<string> ScrapeUntilAsync(HttpClient http, Func<string, bool> shows)
    {
        string scrape = "";
        for (int i = 0; i < 20; i++)
        {
            scrape = await http.GetStringAsync("metrics");
            if (shows(scrape)) return scrape;
            await Task.Delay(TimeSpan.FromSeconds(0.25));
        }
        throw new Xunit.Sdk.XunitException("The metrics never showed what was expected:\n" + scrape);
    }

    [GeneratedRegex(@"^game_connections_ended_total\{cause=""[a-z]+"",reason=""clientleaving""\} [1-9]", RegexOptions.Multiline)]
    private static partial Regex EndedLeaving();

    /// <summary>The value of a series (with these labels, or none) in a scrape; -1 when it is not there.</summary>
    private static double Value(string scrape, string name, string? labels = null)
    {
        var pattern = "^" + Regex.Escape(name) + (labels is null ? "" : @"\{" + Regex.Escape(labels) + @"\}") + @" (\S+)$";
        var match = Regex.Match(scrape, pattern, RegexOptions.Multiline);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }
}
