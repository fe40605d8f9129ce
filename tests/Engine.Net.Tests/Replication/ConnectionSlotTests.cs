/*
 * Checks which connections a server accepts, refuses or closes, using bare transports in place of
 * full clients so that a test can pick the address and stop halfway through joining. Raw connects
 * such a client and waits for the server's first answer, then optionally sends the join messages.
 * The server runs in the NetFixture, while the raw transports are polled by this class's own Step,
 * so they record events when Step or StepUntil runs and not during the fixture's StepSeconds.
 * Assertions compare the recorded event strings, filtered by Ends.
 */
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

/// <summary>
/// Who gets a connection slot: connections that never join cannot hold the server, one address cannot take it
/// all, and a peer cut off for misbehaving is kept out for a while.
/// </summary>
public sealed class ConnectionSlotTests
{
    private readonly NetFixture _net = new();
    /// <summary>
    /// Raw clients in the order they were made, which lets a test reach a transport by index. Step
    /// polls each of them.
    /// </summary>
    private readonly List<(MemoryTransport Transport, RecordingListener Events)> _raws = new();

    /// <summary>A raw client from <paramref name="address"/> that connects and, if told, becomes ready and asks for its player.</summary>
    private RecordingListener Raw(Peer server, string address, bool join)
    {
        var transport = _net.Network.CreateTransport(new TransportSettings(), address);
        var events = new RecordingListener();
        transport.Listener = events;
        transport.StartClient("memory", server.Session.Port);
        _raws.Add((transport, events));
        // Waits for the answer, acceptance or refusal, so clients made one after another are also
        // judged in that order by the server.
        Assert.True(StepUntil(() => events.Events.Count > 0), "no answer to the connect request");
        // A refused client sends nothing. Both join messages go out in one packet, and the method
        // returns without waiting for the player, so callers that need it must step on.
        if (join && events.Events[0] == "connected 0")
        {
            var writer = new NetWriter();
            MessageFrame.End(writer, MessageFrame.Begin(writer, MessageTypes.Ready));
            MessageFrame.End(writer, MessageFrame.Begin(writer, MessageTypes.AddPlayer));
            transport.Send(0, writer.WrittenSpan, NetChannel.Reliable);
        }
        return events;
    }

    /// <summary>The connection events only (data left out).</summary>
    private static string[] Ends(RecordingListener events) => events.Events.Where(e => !e.StartsWith("data", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no time, and once
    /// more after the last frame so its effect still counts.
    /// </summary>
    private bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _net.Step();
            foreach (var (transport, _) in _raws) transport.Poll();
        }
    }

    [Fact]
    public void A_connection_that_does_not_become_ready_in_time_is_closed_with_the_reason()
    {
        var server = _net.StartServer(s => s.ReadyDeadlineSeconds = 3);
        var idle = Raw(server, "10.1.0.1", join: false);
        var joined = Raw(server, "10.1.0.2", join: true);

        _net.StepSeconds(2.5);
        Assert.Equal(["connected 0"], Ends(idle));
        // At 60 frames a second, 40 frames add about 0.67 seconds to the 2.5 before, which passes
        // the 3 second deadline. Step is used here because the idle client must be polled to see
        // its disconnect.
        Step(40);
        Assert.Equal(["connected 0", "disconnected 0 RemoteClosed NotReadyInTime"], Ends(idle));
        Assert.Equal(["connected 0"], Ends(joined));
        Assert.Single(server.Server.Connections);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void One_address_holds_at_most_its_share_and_others_still_get_in(int perAddress, int accepted)
    {
        var server = _net.StartServer(s => s.MaxConnectionsPerAddress = perAddress);
        // ToList makes the four clients connect now, one by one, before the client from the other
        // address. With a share of 3 the first three get in and the fourth is refused, so
        // Skip(accepted) picks out exactly the refused ones.
        var shared = Enumerable.Range(0, 4).Select(_ => Raw(server, "10.2.0.1", join: true)).ToList();
        var other = Raw(server, "10.2.0.2", join: true);

        Assert.Equal(accepted, shared.Count(e => e.Events[0] == "connected 0"));
        Assert.All(shared.Skip(accepted), e => Assert.Equal(["disconnected 0 Rejected TooManyFromAddress"], Ends(e)));
        Assert.Equal(["connected 0"], Ends(other));
        Assert.True(StepUntil(() => server.Server.Connections.Count(c => c.PlayerObjects.Count == 1) == accepted + 1));
    }

    [Fact]
    public void On_a_full_server_the_longest_idle_half_joined_connection_makes_room_for_a_player()
    {
        var server = _net.StartServer(s =>
        {
            s.MaxConnections = 4;
            // A deadline this long keeps the ready timeout from closing the idle connections, so
            // an end seen below comes from the need for room.
            s.ReadyDeadlineSeconds = 60;
        });
        var player = Raw(server, "10.3.0.1", join: true);
        var idle = Enumerable.Range(0, 3).Select(i =>
        {
            var events = Raw(server, $"10.3.1.{i}", join: false);
            // Half a second between the idle clients gives them clearly different ages. When the
            // latecomer arrives they have waited roughly 3, 2.5 and 2 seconds, so idle[0] is the
            // one to go.
            Step(30);
            return events;
        }).ToList();
        _net.StepSeconds(1.5);

        var latecomer = Raw(server, "10.3.2.1", join: true);
        Assert.Equal(["connected 0"], Ends(latecomer));
        Assert.True(StepUntil(() => server.Server.Connections.Count(c => c.PlayerObjects.Count == 1) == 2));
        // The first idle connection was the idlest; the playing one was never a candidate.
        Assert.Equal(["connected 0", "disconnected 0 RemoteClosed NotReadyInTime"], Ends(idle[0]));
        Assert.All(idle.Skip(1), e => Assert.Equal(["connected 0"], Ends(e)));
        Assert.Equal(["connected 0"], Ends(player));

        // Two more newcomers push out the other two idle connections; once every slot holds a player, the next
        // newcomer is refused.
        Assert.Equal(["connected 0"], Ends(Raw(server, "10.3.2.2", join: true)));
        Assert.Equal(["connected 0"], Ends(Raw(server, "10.3.2.3", join: true)));
        Assert.True(StepUntil(() => server.Server.Connections.Count(c => c.PlayerObjects.Count == 1) == 4));
        _net.StepSeconds(10);
        Assert.Equal(["disconnected 0 Rejected ServerFull"], Ends(Raw(server, "10.3.2.4", join: true)));
        Assert.Equal(["connected 0"], Ends(player));
    }

    [Fact]
    public void An_address_cut_off_for_bad_data_is_refused_for_a_while()
    {
        var server = _net.StartServer(s => s.HoldOffSeconds = 5);
        var flooder = Raw(server, "10.4.0.1", join: true);
        Assert.True(StepUntil(() => server.Server.Connections.Count == 1 && server.Server.Connections[0].PlayerObjects.Count == 1));
        var writer = new NetWriter();
        // Forty empty frames of a type without a handler go out as one packet, enough bad data for
        // the server to cut the connection.
        for (int i = 0; i < 40; i++) MessageFrame.End(writer, MessageFrame.Begin(writer, 999));
        _raws[0].Transport.Send(0, writer.WrittenSpan, NetChannel.Reliable);
        Assert.True(StepUntil(() => Ends(flooder).Length == 2));
        Assert.Equal("disconnected 0 RemoteClosed BadData", Ends(flooder)[1]);

        // The hold-off belongs to the address, not the connection: a new transport from the same
        // address is refused, another address gets in, and after the 5 seconds the first address
        // is accepted again.
        Assert.Equal(["disconnected 0 Rejected RateLimited"], Ends(Raw(server, "10.4.0.1", join: true)));
        Assert.Equal(["connected 0"], Ends(Raw(server, "10.4.0.2", join: true)));
        _net.StepSeconds(5);
        Assert.Equal(["connected 0"], Ends(Raw(server, "10.4.0.1", join: true)));
    }
}
