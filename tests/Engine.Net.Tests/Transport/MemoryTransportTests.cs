/*
 * Runs the in-memory transport over a simulated network whose clock moves only when a test
 * advances it. The constructor starts a server on port 7777, `Client` attaches further transports
 * to the same network, and `Step` moves the clock and then polls. Listeners record what they hear
 * as text such as "connected 1", and the assertions compare those lines. xUnit builds a new
 * instance for every test, so clock, seed and server start afresh.
 */
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Transport;

public class MemoryTransportTests
{
    /// <summary>
    /// Latency is one way, so a handshake needs about 0.1 s. The fixed seed keeps loss and jitter
    /// the same from run to run.
    /// </summary>
    private readonly MemoryNetwork _network = new(seed: 7) { Latency = 0.05 };
    private readonly RecordingListener _serverEvents = new();
    private readonly MemoryTransport _server;

    public MemoryTransportTests()
    {
        // Two places let the limit test fill the server with few clients; the key matches the
        // default of `Client`.
        _server = _network.CreateTransport(new TransportSettings { MaxConnections = 2, VersionKey = "v1" });
        _server.Listener = _serverEvents;
        Assert.True(_server.StartServer(7777));
    }

    /// <summary>
    /// StartClient returns true even for a client that will be rejected: it only says the attempt
    /// has begun. The outcome arrives later as an event, after polling.
    /// </summary>
    private (MemoryTransport Transport, RecordingListener Events) Client(string key = "v1")
    {
        var events = new RecordingListener();
        var client = _network.CreateTransport(new TransportSettings { VersionKey = key });
        client.Listener = events;
        Assert.True(client.StartClient("memory", 7777));
        return (client, events);
    }

    /// <summary>
    /// The clock must move before the polls, or packets that fall due in this step would wait for
    /// the next one. Transports left out of the list are not polled and so record nothing.
    /// </summary>
    private void Step(double seconds, params MemoryTransport[] transports)
    {
        _network.Advance(seconds);
        _server.Poll();
        foreach (var t in transports) t.Poll();
    }

    [Fact]
    public void A_client_connects_after_one_latency_each_way()
    {
        var (client, events) = Client();
        // The request leaves at 0 and is due at 0.05. At 0.04 the server has heard nothing, at
        // 0.06 it has, and by 0.11 its answer has crossed back.
        Step(0.04, client);
        Assert.Empty(_serverEvents.Events);
        Step(0.02, client);
        Assert.Equal(["connected 1"], _serverEvents.Events);
        Assert.Empty(events.Events);
        Step(0.05, client);
        Assert.Equal(["connected 0"], events.Events);
    }

    [Fact]
    public void A_wrong_version_key_is_rejected()
    {
        var (client, events) = Client(key: "v2");
        Step(0.2, client);
        Step(0.2, client);
        Assert.Empty(_serverEvents.Events);
        // The whole list is compared, so a "connected" line before the rejection would fail too.
        Assert.Equal(["disconnected 0 Rejected WrongVersion"], events.Events);
        Assert.False(client.Send(0, new byte[] { 1 }, NetChannel.Reliable));
    }

    [Fact]
    public void Connections_past_the_limit_are_rejected()
    {
        var a = Client();
        var b = Client();
        var c = Client();
        // The first step brings the three requests to the server, the second gives its answers
        // time to return.
        Step(0.2, a.Transport, b.Transport, c.Transport);
        Step(0.2, a.Transport, b.Transport, c.Transport);
        Assert.Equal(2, _server.ConnectionCount);
        Assert.Equal(["disconnected 0 Rejected ServerFull"], c.Events.Events);
    }

    [Fact]
    public void No_server_on_the_port_fails_the_connection()
    {
        var events = new RecordingListener();
        var client = _network.CreateTransport();
        client.Listener = events;
        client.StartClient("memory", 1234);
        Step(1, client);
        Assert.Equal(["disconnected 0 ConnectionFailed"], events.Events);
        // The failed attempt must leave the client inactive without a call to Shutdown.
        Assert.False(client.IsActive);
    }

    [Fact]
    public void Reliable_packets_arrive_in_order_despite_jitter_and_loss()
    {
        var (client, _) = Client();
        Step(0.2, client);
        Step(0.2, client);
        // Switched on only after the connection is up, so the handshake itself meets neither loss
        // nor jitter.
        _network.Jitter = 0.1;
        _network.LossRate = 0.5;
        for (byte i = 0; i < 50; i++)
        {
            Assert.True(client.Send(0, new[] { i }, NetChannel.Reliable));
            Step(0.01, client);
        }
        Step(1, client);
        // Comparing the full sequence rules out gaps, repeats and swaps at once.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (byte)i), _serverEvents.Data.Select(d => d.Data[0]));
    }

    [Fact]
    public void Unreliable_packets_are_lost_by_the_seed_reordered_by_jitter_and_never_repeated()
    {
        var (client, _) = Client();
        Step(0.2, client);
        Step(0.2, client);
        _network.Jitter = 0.05;
        _network.LossRate = 0.3;
        // 200 values fit in a byte without wrapping, so a repeated value can only be a repeated
        // packet.
        for (byte i = 0; i < 200; i++)
        {
            client.Send(0, new[] { i }, NetChannel.Unreliable);
            Step(0.005, client);
        }
        Step(1, client);
        var received = _serverEvents.Data.Select(d => (int)d.Data[0]).ToList();
        // With 30% loss about 140 of 200 should arrive; the upper bound of 160 also proves that
        // some were lost.
        Assert.InRange(received.Count, 60, 160);
        Assert.NotEqual(received.OrderBy(x => x), received); // unordered: jitter overtakes
        Assert.Equal(received.Distinct().Count(), received.Count);
    }

    [Fact]
    public void Same_seed_same_steps_same_deliveries()
    {
        // Builds its own network, server and client, so the two runs have only the seed and the
        // steps in common.
        static List<int> Run()
        {
            var network = new MemoryNetwork(seed: 3) { LossRate = 0.4, Latency = 0.01, Jitter = 0.02 };
            var server = network.CreateTransport();
            var events = new RecordingListener();
            server.Listener = events;
            server.StartServer(1);
            var client = network.CreateTransport();
            client.StartClient("memory", 1);
            for (int i = 0; i < 10; i++) { network.Advance(0.01); server.Poll(); client.Poll(); }
            for (byte i = 0; i < 100; i++) { client.Send(0, new[] { i }, NetChannel.Unreliable); network.Advance(0.005); server.Poll(); }
            network.Advance(1); server.Poll();
            return events.Data.Select(d => (int)d.Data[0]).ToList();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Disconnect_is_reported_on_both_sides()
    {
        var (client, events) = Client();
        Step(0.2, client);
        Step(0.2, client);
        _server.Disconnect(1, NetDisconnectReason.Kicked);
        // A step of zero seconds is enough for the server to report its own disconnect; the client
        // hears only after the latency has passed.
        Step(0, client);
        Assert.Contains("disconnected 1 Closed", _serverEvents.Events);
        Step(0.1, client);
        Assert.Contains("disconnected 0 RemoteClosed Kicked", events.Events);
        Assert.False(_server.Send(1, new byte[] { 1 }, NetChannel.Reliable));
    }

    [Fact]
    public void Client_shutdown_tells_the_server()
    {
        var (client, _) = Client();
        Step(0.2, client);
        Step(0.2, client);
        client.Shutdown(NetDisconnectReason.ClientLeaving);
        // Only the server is polled: the farewell is already under way and the closed client has
        // no more part in it.
        Step(0.1);
        Assert.Contains("disconnected 1 RemoteClosed ClientLeaving", _serverEvents.Events);
        Assert.Equal(0, _server.ConnectionCount);
    }

    [Fact]
    public void Data_flows_both_ways_on_both_channels()
    {
        var (client, events) = Client();
        Step(0.2, client);
        Step(0.2, client);
        client.Send(0, new byte[] { 1, 2 }, NetChannel.Unreliable);
        _server.Send(1, new byte[] { 3 }, NetChannel.Reliable);
        Step(0.1, client);
        Assert.Contains("data 1 Unreliable 0102", _serverEvents.Events);
        Assert.Contains("data 0 Reliable 03", events.Events);
        // One reliable byte plus two unreliable ones: the counters hold payload alone, without the
        // handshake.
        Assert.Equal(3, _server.ReliableBytesSent + client.UnreliableBytesSent);
    }

    [Fact]
    public void A_server_that_refuses_newcomers_names_its_reason_and_keeps_who_is_connected()
    {
        var (first, firstEvents) = Client();
        Step(0.2, first);
        Step(0.2, first);
        _server.RefuseNewConnections(NetDisconnectReason.ServerStopping);
        var (second, secondEvents) = Client();
        Step(0.2, first, second);
        Step(0.2, first, second);
        Assert.Equal(["disconnected 0 Rejected ServerStopping"], secondEvents.Events);
        // Refusing newcomers must not add any event for the client that was already in.
        Assert.Equal(["connected 0"], firstEvents.Events);
        Assert.Equal(1, _server.ConnectionCount);
    }
}
