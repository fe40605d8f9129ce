/*
 * Checks how a client transport turns a host name into an address before connecting. HeldLookup
 * records the names asked for and leaves each lookup open until the test answers or fails it,
 * which lets a test poll the client, or stop it, in between. Outcomes are read from the
 * RecordingListener's events and the client's IsActive and IsLookingUp.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Transport;

/// <summary>A client given a host name looks it up off the frame; over real UDP sockets on loopback.</summary>
public class LiteNetTransportLookupTests
{
    private static (LiteNetTransport Server, RecordingListener Events) StartServer()
    {
        var events = new RecordingListener();
        var server = new LiteNetTransport() { Listener = events };
        // Port 0 lets the system choose a free port, which tests read from LocalPort, so parallel
        // runs do not collide.
        Assert.True(server.StartServer(0));
        return (server, events);
    }

    [Fact]
    public void The_start_returns_while_the_name_is_looked_up_and_the_client_connects_once_it_is_answered()
    {
        var (server, serverEvents) = StartServer();
        // After the deconstruction this declaration is what disposes the server at the end of the
        // test.
        using var _ = server;
        var lookup = new HeldLookup();
        var clientEvents = new RecordingListener();
        using var client = new LiteNetTransport(new TransportSettings { HostLookup = lookup }) { Listener = clientEvents };

        Assert.True(client.StartClient("game.example", server.LocalPort));
        // The name is asked for within StartClient, before the first Poll.
        Assert.Equal(["game.example"], lookup.Asked);
        // Polling with the lookup still open must neither block nor raise an event.
        for (int frame = 0; frame < 10; frame++)
        {
            client.Poll();
            client.Flush();
        }
        Assert.True(client.IsActive && client.IsLookingUp);
        Assert.Empty(clientEvents.Events);

        // An address of another family comes first and is passed over.
        lookup.Answer(IPAddress.IPv6Loopback, IPAddress.Loopback);
        // Each side numbers its connections: the client knows the server as 0, the server knows
        // its first client as 1.
        Assert.True(LiteNetTransportTests.PumpUntil(() => clientEvents.Events.Contains("connected 0") && serverEvents.Events.Contains("connected 1"), server, client));
        Assert.False(client.IsLookingUp);
    }

    /// <summary>
    /// "localhost" is treated like a literal address here: the lookup must not be asked for it.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void A_literal_address_connects_without_a_lookup(string address)
    {
        var (server, serverEvents) = StartServer();
        using var _ = server;
        var lookup = new HeldLookup();
        var clientEvents = new RecordingListener();
        using var client = new LiteNetTransport(new TransportSettings { HostLookup = lookup }) { Listener = clientEvents };

        Assert.True(client.StartClient(address, server.LocalPort));
        // Read straight after the start, before any Poll, so a lookup begun and quickly finished
        // would not go unnoticed.
        Assert.False(client.IsLookingUp);
        Assert.True(LiteNetTransportTests.PumpUntil(() => clientEvents.Events.Contains("connected 0") && serverEvents.Events.Contains("connected 1"), server, client));
        Assert.Empty(lookup.Asked);
    }

    /// <summary>
    /// Each row holds a label, the way the lookup ends, and the expected error. An empty answer and
    /// one with only IPv6 addresses read the same as an unknown name; a time-out has its own text.
    /// </summary>
    public static TheoryData<string, Action<HeldLookup>, string> Failures => new()
    {
        { "unknown name", l => l.Fail(new SocketException((int)SocketError.HostNotFound)), "Could not resolve the address nowhere.example." },
        { "no address", l => l.Answer(), "Could not resolve the address nowhere.example." },
        { "only IPv6", l => l.Answer(IPAddress.IPv6Loopback), "Could not resolve the address nowhere.example." },
        { "no answer in time", l => l.Fail(new TimeoutException()), "Could not resolve the address nowhere.example: the name service did not answer in time." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_name_that_is_not_found_is_reported_and_ends_the_attempt(string what, Action<HeldLookup> answer, string error)
    {
        var lookup = new HeldLookup();
        var events = new RecordingListener();
        using var client = new LiteNetTransport(new TransportSettings { HostLookup = lookup }) { Listener = events };
        // The start succeeds even for a name that will not be found, since the failure is known
        // only later and arrives as events.
        Assert.True(client.StartClient("nowhere.example", 7777));

        answer(lookup);
        Assert.True(LiteNetTransportTests.PumpUntil(() => events.Events.Count > 0, client), what);
        Assert.Equal([error], events.Errors);
        // The error comes before the disconnect, and both carry id 0 though no connection was ever
        // made.
        Assert.Equal(["error 0", "disconnected 0 AddressNotFound"], events.Events);
        Assert.False(client.IsActive, what);
    }

    [Fact]
    public void An_answer_that_comes_after_the_client_stopped_is_ignored()
    {
        var lookup = new HeldLookup();
        var events = new RecordingListener();
        using var client = new LiteNetTransport(new TransportSettings { HostLookup = lookup }) { Listener = events };
        Assert.True(client.StartClient("game.example", 7777));

        client.Shutdown();
        // Shutdown cancels the token that the lookup was given.
        Assert.True(lookup.Cancel.IsCancellationRequested);
        // The answer is usable on purpose: a client that still acted on it would start connecting
        // during the polls below.
        lookup.Answer(IPAddress.Loopback);
        for (int frame = 0; frame < 10; frame++) client.Poll();
        Assert.Empty(events.Events);
        Assert.False(client.IsActive || client.IsLookingUp);
        Assert.Equal(0, client.ConnectionCount);
    }
}
