/*
 * Floods a server with 2000 damage messages or 200 rename commands from one client, then reads the
 * log lines that came of it. Both tests note the server's line count just before the flood and
 * skip that many lines afterwards, so start-up and joining do not count. The damage flood must end
 * with the flooder cut off while a second client stays; the rename flood must end in a single
 * summary line and a shortened name on both ends.
 */
using Engine.Net.Serialization;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Net;

/// <summary>
/// A connected client that floods the server with messages that each write a log line: the lines are limited per
/// connection and kind, and what is held back is counted in a summary line.
/// </summary>
public sealed class LogFloodTests
{
    [Fact]
    public void Damage_reports_for_unknown_npcs_are_bad_data_so_the_flooder_is_cut_off_after_a_few_lines()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        ServerNpcs.AddManager(server);
        var fair = net.ConnectClient("fair");
        var flooder = net.ConnectClient("flooder");
        var own = flooder.Run(() => flooder.Network.GetLocalPlayer()!.NetId);
        net.Step(5);
        int before = server.Log.Lines.Count;

        flooder.Run(() =>
        {
            // Ids from 5,000,000 up match no spawned NPC, so each report names an unknown one; the
            // attacker id is the flooder's real avatar.
            for (uint i = 0; i < 2000; i++)
                flooder.Network.Client!.Send(48, new NpcManager.CustomMessageDamage { netId = new NetId(5_000_000 + i), attackPlayerId = own });
        });
        // Two clients are connected at first, so a count of 1 means one was dropped; the check on
        // the fair client at the end shows which.
        Assert.True(net.StepUntil(() => server.Run(() => server.Network.Server!.Connections.Count) == 1), "the flooder was never cut off");
        net.Step(90);

        var lines = server.Log.Lines.Skip(before).ToList();
        int floodLines = lines.Count(l => l.Contains("CustomMessageDamageServer", StringComparison.Ordinal) || l.Contains("message type 48", StringComparison.Ordinal));
        // The lower bound proves the flood reached the server's handler, the upper one that 2000
        // messages did not become 2000 lines.
        Assert.InRange(floodLines, 1, 60);
        Assert.Contains(lines, l => l.StartsWith("Disconnecting connection", StringComparison.Ordinal) && l.Contains("bad data"));
        Assert.True(fair.Run(() => fair.Network.isClientConnected));
    }

    [Fact]
    public void A_rename_flood_writes_a_burst_of_lines_then_one_summary_and_the_name_is_capped()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        var client = net.ConnectClient("client", playerName: "first");
        uint id = client.Run(() => client.Network.GetLocalPlayer()!.NetId.Value);
        int before = server.Log.Lines.Count;

        // Ten characters repeated 20 times give a 200-character name.
        string longName = string.Concat(Enumerable.Repeat("0123456789", 20));
        client.Run(() =>
        {
            var player = client.Network.GetLocalPlayer()!;
            for (int i = 0; i < 200; i++) player.CallCmdAddPlayer(longName, 1);
        });
        // The summary comes once the kind has been quiet for a second.
        net.Step(90);

        var lines = server.Log.Lines.Skip(before).ToList();
        Assert.InRange(lines.Count(l => l.StartsWith($"CmdAddPlayer:{id} ", StringComparison.Ordinal)), 1, 25);
        var summaries = lines.Where(l => l.StartsWith("Suppressed ", StringComparison.Ordinal)).ToList();
        // On failure the message prints all summaries found, which shows whether the line was
        // missing, repeated or of another kind.
        Assert.True(summaries.Count(l => l.EndsWith(": CmdAddPlayer", StringComparison.Ordinal)) == 1, string.Join("\n", summaries));
        Assert.Matches(@"^Suppressed \d+ similar lines from connection \d+: CmdAddPlayer$", summaries.First(l => l.EndsWith(": CmdAddPlayer", StringComparison.Ordinal)));
        Assert.Equal(longName[..Player.MaxPlayerNameLength], server.Run(() => server.Network.GetPlayer(new NetId(id))!.playerName));
        // The capped name reaches the client by replication after the server has stored it, so
        // this is polled instead of read once.
        Assert.True(net.StepUntil(() => client.Run(() => client.Network.GetLocalPlayer()!.playerName) == longName[..Player.MaxPlayerNameLength]));
    }
}
