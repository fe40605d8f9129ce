/*
 * Runs a server and its clients inside one fixture whose time moves when a test steps it, so
 * message pace is set by how much is sent between steps. Each test overloads one client's
 * connection, by commands, by plain messages or by an unread queue, and then checks whether that
 * connection ended and with which reason. Connections are fetched before the overload, because
 * their state and end reason are read after the cut-off.
 */
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

/// <summary>What one client may send the server, and how far behind it may fall, before it is cut off.</summary>
public sealed class BudgetTests
{
    private readonly NetFixture _net = new();

    private static TestAvatar Avatar(Peer client) => client.Find<TestAvatar>(client.Client.LocalPlayers[0]);

    /// <summary>
    /// Counts by prefix, so whatever the journal writes after the method name does not matter.
    /// </summary>
    private static int RelayedAttacks(TestAvatar copy) => copy.Events.Count(e => e.StartsWith("RpcAttack", StringComparison.Ordinal));

    /// <summary>
    /// The last row sends 4 * 600 = 2400 commands if it is never cut off, and allows 80 + 200 = 280
    /// of them to be relayed.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Paces => new()
    {
        // name, commands per frame, frames, relayed at most, cut off
        { "a player's pace", 1, 30, 30, false },
        { "a burst just past the budget", 100, 1, 80, false },
        { "a flood", 2000, 1, 80, true },
        { "a steady stream at six times the rate", 4, 600, 80 + 40 * 5, true },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void Commands_past_the_budget_are_not_relayed_and_a_flooder_is_cut_off_with_the_reason(string name, int perFrame, int frames, int relayedAtMost, bool cutOff)
    {
        var server = _net.StartServer();
        var watcher = _net.StartClient();
        var sender = _net.StartClient();
        var connection = sender.Client.Connection!;
        _net.Step(10);
        // The watcher's copy of the sender's avatar keeps its journal after the avatar is gone.
        Assert.True(watcher.Client.TryGetObject(sender.Client.LocalPlayers[0].NetId, out var copy));
        var watched = watcher.Find<TestAvatar>(copy);

        for (int f = 0; f < frames && connection.IsConnected; f++)
        {
            // Avatar reads the client's first local player, so the session must still have a
            // client when commands are issued.
            if (sender.Session.Client is not null) for (int i = 0; i < perFrame; i++) Avatar(sender).CallCmdAttack();
            _net.Step();
        }
        // Gives relays and a disconnect still under way time to arrive before anything is counted.
        _net.Step(30);

        int relayed = RelayedAttacks(watched);
        Assert.True(relayed <= relayedAtMost, $"{name}: {relayed} attacks relayed");
        // The lower bound stops a server that relays nothing from passing. At a player's pace it
        // is min(30, 40) = 30, equal to the upper bound, so no command may be lost.
        Assert.True(relayed >= Math.Min(perFrame * frames, 40), $"{name}: only {relayed} attacks relayed");
        Assert.Equal(cutOff, !connection.IsConnected);
        if (cutOff) Assert.Equal(NetDisconnectReason.RateLimited, connection.EndInfo?.Reason);
        Assert.True(watcher.Client.IsConnected, name);
    }

    [Fact]
    public void A_flood_of_plain_messages_is_throttled_then_cut_off()
    {
        var server = _net.StartServer();
        var sender = _net.StartClient();
        var connection = sender.Client.Connection!;
        var writer = new NetWriter();
        // A client that is ready already may say so again: harmless, but each one is a message.
        void ReadyAgain(int count)
        {
            writer.Reset();
            for (int i = 0; i < count; i++) MessageFrame.End(writer, MessageFrame.Begin(writer, MessageTypes.Ready));
            connection.SendFrame(writer.WrittenSpan);
        }

        // All 2200 messages travel in a single frame, so they count against the budget together.
        ReadyAgain(2200);
        _net.Step(5);
        Assert.True(connection.IsConnected, "200 messages past the burst only throttle");
        ReadyAgain(3000);
        Assert.True(_net.StepUntil(() => !connection.IsConnected));
        Assert.Equal(NetDisconnectReason.RateLimited, connection.EndInfo?.Reason);
        Assert.Empty(server.Server.Connections);
    }

    [Fact]
    public void A_client_that_stops_taking_what_is_sent_is_cut_off_once_its_queue_passes_the_cap()
    {
        var server = _net.StartServer(s => s.Budget = new MessageBudgetSettings { MaxQueuedReliablePackets = 20 });
        var keeping = _net.StartClient();
        MemoryTransport? stalledTransport = null;
        var stalled = _net.StartClient(s =>
        {
            // The earlier factory is kept in a local first; calling the property inside the lambda
            // would make it call itself.
            var create = s.TransportFactory!;
            s.TransportFactory = (isServer, settings) => (INetTransport)(stalledTransport = (MemoryTransport)create(isServer, settings));
        });
        // The stalled client joined last, so its connection is taken from the end of the list.
        var stalledConnection = server.Server.Connections[^1];
        var serverAvatar = server.Find<TestAvatar>(keeping.Client.LocalPlayers[0] is var own && server.Server.TryGetObject(own.NetId, out var mine) ? mine : throw new InvalidOperationException());

        // The server sends a client what its frames queued once a snapshot tick: one reliable packet a tick here.
        void OneTick()
        {
            serverAvatar.CallRpcAttack();
            // The tick is read before stepping and must change before the next call; otherwise
            // several attacks could share one packet and the packet counts below would not hold.
            uint tick = server.Server.SnapshotTick;
            Assert.True(_net.StepUntil(() => server.Server.SnapshotTick != tick));
        }
        stalledTransport!.Stalled = true;
        for (int packet = 0; packet < 15; packet++) OneTick();
        Assert.True(stalledConnection.IsConnected, "15 packets are within the cap");
        // With the 15 already queued, up to 45 packets are offered against a cap of 20.
        for (int packet = 0; packet < 30 && stalledConnection.IsConnected; packet++) OneTick();
        Assert.False(stalledConnection.IsConnected);
        Assert.Equal(NetDisconnectReason.TooSlow, stalledConnection.EndInfo?.Reason);
        Assert.True(keeping.Client.IsConnected);

        // Once it wakes up it hears why.
        var clientSide = stalled.Client.Connection!;
        stalledTransport.Stalled = false;
        Assert.True(_net.StepUntil(() => !clientSide.IsConnected));
        Assert.Equal(NetDisconnectReason.TooSlow, clientSide.EndInfo?.Reason);
    }
}
