/*
 * Runs server and client transports against each other in one process and checks connecting,
 * refusals, closing with a reason, and the limit on data waiting at the server. Nothing moves by
 * itself on the listeners' side: PumpUntil polls and flushes the transports it is given until a
 * condition holds, and the listeners record what was raised. Which transports a test passes is
 * therefore part of the test, since leaving one out plays a loop that has stalled or ended. In
 * these tests the client knows the server as connection 0, and the server knows its first client
 * as 1.
 */
using System.Diagnostics;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Transport;

/// <summary>Over real UDP sockets on loopback. Waits for packets with a deadline, never for a frame.</summary>
public class LiteNetTransportTests
{
    internal static bool PumpUntil(Func<bool> condition, params LiteNetTransport[] transports) =>
        PumpUntil(condition, TimeSpan.FromSeconds(5), transports);

    /// <summary>
    /// Returns true as soon as the condition holds and false once the limit has passed, so callers
    /// must assert the result. The condition is tested after each round of pumping, so it sees the
    /// events of that round.
    /// </summary>
    internal static bool PumpUntil(Func<bool> condition, TimeSpan limit, params LiteNetTransport[] transports)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            // Poll comes before Flush, so replies sent from callbacks go out in the same round.
            foreach (var t in transports) { t.Poll(); t.Flush(); }
            if (condition()) return true;
            Thread.Sleep(1); // waiting for the socket, not for a frame
        }
        return false;
    }

    [Fact]
    public void Server_and_client_exchange_data_on_both_channels()
    {
        var serverEvents = new RecordingListener();
        using var server = new LiteNetTransport(new TransportSettings { VersionKey = "k" }) { Listener = serverEvents };
        Assert.True(server.StartServer(0));
        var clientEvents = new RecordingListener();
        using var client = new LiteNetTransport(new TransportSettings { VersionKey = "k" }) { Listener = clientEvents };
        Assert.True(client.StartClient("127.0.0.1", server.LocalPort));

        // Waits for both sides, because either may hear of the connection first and the sends
        // below need both.
        Assert.True(PumpUntil(() => clientEvents.Events.Contains("connected 0") && serverEvents.Events.Contains("connected 1"), server, client));
        Assert.True(client.Send(0, new byte[] { 1, 2, 3 }, NetChannel.Reliable));
        Assert.True(client.Send(0, new byte[] { 9 }, NetChannel.Unreliable));
        Assert.True(server.Send(1, new byte[] { 4 }, NetChannel.Reliable));
        // Waits on counts and then looks for each line, since the two channels promise no order
        // between them.
        Assert.True(PumpUntil(() => serverEvents.Data.Count == 2 && clientEvents.Data.Count == 1, server, client));
        Assert.Contains("data 1 Reliable 010203", serverEvents.Events);
        Assert.Contains("data 1 Unreliable 09", serverEvents.Events);
        Assert.Contains("data 0 Reliable 04", clientEvents.Events);

        client.Shutdown();
        // Only the server is pumped, as the client is already shut down. The prefix is enough
        // here; cause and reason are left open.
        Assert.True(PumpUntil(() => serverEvents.Events.Any(e => e.StartsWith("disconnected 1", StringComparison.Ordinal)), server));
    }

    [Fact]
    public void A_client_with_another_version_key_is_rejected()
    {
        var serverEvents = new RecordingListener();
        using var server = new LiteNetTransport(new TransportSettings { VersionKey = "right" }) { Listener = serverEvents };
        Assert.True(server.StartServer(0));
        var clientEvents = new RecordingListener();
        using var client = new LiteNetTransport(new TransportSettings { VersionKey = "wrong" }) { Listener = clientEvents };
        Assert.True(client.StartClient("127.0.0.1", server.LocalPort));
        Assert.True(PumpUntil(() => clientEvents.Events.Count > 0, server, client));
        // The whole list is compared, so a client that was first told "connected" and then dropped
        // would fail. The server's listener must hear nothing of the refused attempt.
        Assert.Equal(["disconnected 0 Rejected WrongVersion"], clientEvents.Events);
        Assert.Empty(serverEvents.Events);
    }

    [Fact]
    public void A_full_server_rejects_the_next_client()
    {
        using var server = new LiteNetTransport(new TransportSettings { MaxConnections = 1 }) { Listener = new RecordingListener() };
        Assert.True(server.StartServer(0));
        var first = new RecordingListener();
        using var a = new LiteNetTransport() { Listener = first };
        a.StartClient("127.0.0.1", server.LocalPort);
        // The first client must hold the only place before the second one asks for it.
        Assert.True(PumpUntil(() => first.Events.Contains("connected 0"), server, a));
        var second = new RecordingListener();
        using var b = new LiteNetTransport() { Listener = second };
        b.StartClient("127.0.0.1", server.LocalPort);
        Assert.True(PumpUntil(() => second.Events.Count > 0, server, a, b));
        // The refusal names its cause, so a full server can be told from a wrong version.
        Assert.Equal(["disconnected 0 Rejected ServerFull"], second.Events);
    }

    [Theory]
    [InlineData(NetDisconnectReason.Kicked)]
    [InlineData(NetDisconnectReason.RateLimited)]
    public void A_client_closed_by_the_server_hears_the_reason(NetDisconnectReason reason)
    {
        var serverEvents = new RecordingListener();
        using var server = new LiteNetTransport() { Listener = serverEvents };
        Assert.True(server.StartServer(0));
        var clientEvents = new RecordingListener();
        using var client = new LiteNetTransport() { Listener = clientEvents };
        client.StartClient("127.0.0.1", server.LocalPort);
        Assert.True(PumpUntil(() => clientEvents.Events.Contains("connected 0") && serverEvents.Events.Contains("connected 1"), server, client));

        server.Disconnect(1, reason);
        // Entry 0 is "connected 0", so a second entry is the close, which is then read at index 1.
        Assert.True(PumpUntil(() => clientEvents.Events.Count > 1, server, client));
        Assert.Equal($"disconnected 0 RemoteClosed {reason}", clientEvents.Events[1]);
    }

    [Fact]
    public void Every_client_of_a_server_that_shuts_down_hears_that_it_stops_and_the_server_hears_leaving_clients()
    {
        var serverEvents = new RecordingListener();
        using var server = new LiteNetTransport() { Listener = serverEvents };
        Assert.True(server.StartServer(0));
        var a = new RecordingListener();
        var b = new RecordingListener();
        var c = new RecordingListener();
        using var clientA = new LiteNetTransport() { Listener = a };
        using var clientB = new LiteNetTransport() { Listener = b };
        using var clientC = new LiteNetTransport() { Listener = c };
        foreach (var client in new[] { clientA, clientB, clientC }) client.StartClient("127.0.0.1", server.LocalPort);
        // "disconnected" does not start with "connected", so the prefix counts only joins. All
        // three must be in before anyone leaves.
        Assert.True(PumpUntil(() => serverEvents.Events.Count(e => e.StartsWith("connected", StringComparison.Ordinal)) == 3,
            server, clientA, clientB, clientC));

        // This client leaves while the server still runs, which shows the reason travelling from
        // client to server; the shutdown below shows the other direction.
        clientC.Shutdown(NetDisconnectReason.ClientLeaving);
        Assert.True(PumpUntil(() => serverEvents.Events.Any(e => e.EndsWith("RemoteClosed ClientLeaving", StringComparison.Ordinal)), server));
        server.Shutdown(NetDisconnectReason.ServerStopping);
        // The server is no longer pumped: Shutdown itself must have sent the reason to the clients
        // that remain.
        Assert.True(PumpUntil(() => a.Events.Count > 1 && b.Events.Count > 1, clientA, clientB));
        Assert.Equal("disconnected 0 RemoteClosed ServerStopping", a.Events[1]);
        Assert.Equal("disconnected 0 RemoteClosed ServerStopping", b.Events[1]);
    }

    [Fact]
    public void A_stopping_server_refuses_newcomers_with_its_reason_and_counts_a_close_until_the_client_confirms_it()
    {
        var serverEvents = new RecordingListener();
        using var server = new LiteNetTransport() { Listener = serverEvents };
        Assert.True(server.StartServer(0));
        var stayingEvents = new RecordingListener();
        using var staying = new LiteNetTransport() { Listener = stayingEvents };
        staying.StartClient("127.0.0.1", server.LocalPort);
        Assert.True(PumpUntil(() => stayingEvents.Events.Contains("connected 0"), server, staying));

        // Affects newcomers only; the client that is already connected stays until it is
        // disconnected below.
        server.RefuseNewConnections(NetDisconnectReason.ServerStopping);
        var lateEvents = new RecordingListener();
        using var late = new LiteNetTransport() { Listener = lateEvents };
        late.StartClient("127.0.0.1", server.LocalPort);
        Assert.True(PumpUntil(() => lateEvents.Events.Count > 0, server, staying, late));
        Assert.Equal(["disconnected 0 Rejected ServerStopping"], lateEvents.Events);
        // A refused request is no one's connection to wait for, even before its sender confirms the refusal.
        Assert.Equal(0, server.ClosingConnectionCount);

        server.Disconnect(1, NetDisconnectReason.ServerStopping);
        // The client's transport confirms from its own thread, often before the next line; until then it counts.
        Assert.InRange(server.ClosingConnectionCount, 0, 1);
        // Both conditions are needed: the count falls when the client's side confirms, while its
        // listener hears the close only when it is polled.
        Assert.True(PumpUntil(() => server.ClosingConnectionCount == 0 && stayingEvents.Events.Count > 1, server, staying));
        Assert.Contains("disconnected 0 RemoteClosed ServerStopping", stayingEvents.Events);
    }

    /// <summary>Sends one reliable byte the moment it is connected, as a client that joins at once does.</summary>
    private sealed class SendsOnConnect : ITransportListener
    {
        /// <summary>
        /// Listener and transport refer to each other, so this is assigned after both exist and
        /// must be set before the client starts.
        /// </summary>
        public LiteNetTransport? Self;
        public readonly List<string> Events = new();
        /// <summary>
        /// Lets waits end as soon as the client is closed, so a failure shows in the assertions and
        /// not as a time-out.
        /// </summary>
        public bool Closed => Events.Exists(e => e.StartsWith("disconnected", StringComparison.Ordinal));
        public void OnTransportConnected(int connectionId)
        {
            Events.Add("connected");
            // Sends from within the callback, which is the earliest moment a listener can.
            Self!.Send(connectionId, new byte[] { 42 }, NetChannel.Reliable);
        }
        public void OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason) => Events.Add($"disconnected {cause}");
        public void OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel) { }
        public void OnTransportError(int connectionId, string message) { }
    }

    [Fact]
    public void A_client_that_sends_the_moment_it_is_accepted_is_heard_though_the_server_stalls_before_the_library_adds_its_peer()
    {
        var serverEvents = new RecordingListener();
        using var server = new LiteNetTransport() { Listener = serverEvents };
        var clientEvents = new SendsOnConnect();
        using var client = new LiteNetTransport() { Listener = clientEvents };
        clientEvents.Self = client;
        // The server's loop stalls inside the accept, after the accept went out: the client hears it and sends at
        // once. Unless its packet is held until the peer exists, the library answers twice that it knows no such
        // peer, and the client closes itself.
        server.AfterAcceptSent = () => PumpUntil(() => server.DatagramsAtGate > 0 || clientEvents.Closed, client);
        // The hook is already in place, so it applies to the first accept. It runs on the server's
        // side and pumps the client alone, until a datagram is held at the gate or the client has
        // closed.
        Assert.True(server.StartServer(0));
        Assert.True(client.StartClient("127.0.0.1", server.LocalPort));

        // Ends on success or on a close; the two lists below tell which it was.
        Assert.True(PumpUntil(() => serverEvents.Data.Count > 0 || clientEvents.Closed, server, client));
        Assert.Equal(["connected"], clientEvents.Events);
        // The connection must be announced before its data, although the data arrived before the
        // accept was finished. The byte 42 reads as 2A in hex.
        Assert.Equal(["connected 1", "data 1 Reliable 2A"], serverEvents.Events);
    }

    /// <summary>Stops its own transport as soon as it hears the other side close, as a client does.</summary>
    private sealed class StopsWhenClosed : ITransportListener
    {
        /// <summary>
        /// Assigned after the transport is built and before it starts, because the disconnect
        /// callback uses it without a check.
        /// </summary>
        public LiteNetTransport? Self;
        public readonly List<string> Events = new();
        public void OnTransportConnected(int connectionId) => Events.Add("connected");
        public void OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason)
        {
            Events.Add($"disconnected {cause} {reason}");
            // Called from inside the transport's own callback, so Shutdown has to work while the
            // transport is still raising events.
            Self!.Shutdown(NetDisconnectReason.ClientLeaving);
        }
        public void OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel) { }
        public void OnTransportError(int connectionId, string message) { }
    }

    [Fact]
    public void A_client_that_stops_on_hearing_the_close_still_confirms_it_so_the_server_is_not_left_waiting()
    {
        using var server = new LiteNetTransport() { Listener = new RecordingListener() };
        Assert.True(server.StartServer(0));
        // The listener shuts the client down during the very close that the server waits to have
        // confirmed. If that shutdown dropped the confirmation, the server's closing count would
        // stay at 1.
        var events = new StopsWhenClosed();
        using var client = new LiteNetTransport() { Listener = events };
        events.Self = client;
        client.StartClient("127.0.0.1", server.LocalPort);
        Assert.True(PumpUntil(() => events.Events.Contains("connected"), server, client));

        server.Disconnect(1, NetDisconnectReason.ServerStopping);
        // Well inside the time-out (5 s) after which an unconfirmed close is given up.
        Assert.True(PumpUntil(() => server.ClosingConnectionCount == 0 && events.Events.Count == 2, TimeSpan.FromSeconds(2), server, client), "the close was never confirmed");
        // Exactly one disconnect is heard, with the server's reason; the client's own shutdown
        // with ClientLeaving adds no second one.
        Assert.Equal(["connected", "disconnected RemoteClosed ServerStopping"], events.Events);
        Assert.False(client.IsActive);
    }

    [Fact]
    public void A_client_that_sends_more_than_its_share_while_the_server_loop_waits_is_cut_off_after_what_fits()
    {
        var serverEvents = new RecordingListener();
        using var server = new LiteNetTransport() { Listener = serverEvents };
        Assert.True(server.StartServer(0));
        var clientEvents = new RecordingListener();
        using var client = new LiteNetTransport() { Listener = clientEvents };
        client.StartClient("127.0.0.1", server.LocalPort);
        Assert.True(PumpUntil(() => clientEvents.Events.Contains("connected 0") && serverEvents.Events.Contains("connected 1"), server, client));

        // Events still in the inbox would count towards WaitingEvents and spoil the exact number
        // expected below.
        server.Poll(); // nothing of the join is left waiting
        const int messageBytes = 16 * 1024;
        // Whole messages that fit in one peer's share; the division rounds down. A share of 64
        // KiB, for example, would hold 4 messages, and the loop would send 12.
        int fits = LiteNetTransport.ServerInboxBytesPerPeer / messageBytes;
        // Eight more than fit, so the share is certain to be exceeded.
        for (int i = 0; i < fits + 8; i++)
        {
            var message = new byte[messageBytes];
            // Numbers the messages so that the order can be checked; past 255 the cast wraps, and
            // the expected sequence below wraps the same way.
            message[0] = (byte)i;
            // Send succeeds for the surplus too: the client learns that it was cut off only from
            // the disconnect.
            Assert.True(client.Send(0, message, NetChannel.Reliable));
        }
        // The server's loop does not run meanwhile: what arrives waits in its inbox, up to the share and a mark.
        Assert.True(PumpUntil(() => server.WaitingEvents == fits + 1, TimeSpan.FromSeconds(10), client), $"{server.WaitingEvents} events waiting");
        // One Poll hands over the messages that fitted and reaches the mark behind them.
        server.Poll();
        // Compares the numbers in order, so a gap, a repeat or a swap among the messages that
        // fitted would fail.
        Assert.Equal(Enumerable.Range(0, fits).Select(i => (byte)i), serverEvents.Data.Select(d => d.Data[0]));
        Assert.All(serverEvents.Data, d => Assert.Equal(messageBytes, d.Data.Length));
        Assert.True(PumpUntil(() => clientEvents.Events.Count > 1, server, client));
        Assert.Equal("disconnected 0 RemoteClosed RateLimited", clientEvents.Events[1]);
        // Checked again after more pumping: nothing sent beyond the share may be delivered late,
        // while the close is under way.
        Assert.Equal(fits, serverEvents.Data.Count);
    }
}
