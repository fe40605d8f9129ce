/*
 * Joins a counted server transport to a plain client over an in-memory network and compares the
 * totals with the sizes of what was sent. Only the server goes through Totals.Wrap, so sent and
 * received are meant from its side. Pair starts both ends, but the connection is made only by
 * Pump, so each test pumps before it sends. The recorders listen above the transports and show
 * that events still get through.
 */
using Engine.Net.Serialization;
using Engine.Net.Transport;
using StreetPanic;

namespace StreetPanic.Tests.Launch;

public sealed class CountingTransportTests
{
    /// <summary>Records what reaches the layer above the counting transport.</summary>
    private sealed class Recorder : ITransportListener
    {
        public readonly List<string> Events = new();
        public void OnTransportConnected(int connectionId) => Events.Add("connected");
        public void OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason) => Events.Add("disconnected");
        public void OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel) => Events.Add("data:" + data.Count);
        public void OnTransportError(int connectionId, string message) => Events.Add("error");
    }

    private sealed class Pair
    {
        public readonly MemoryNetwork Network = new();
        public readonly CountingTransport.Totals Totals = new();
        public readonly Recorder ServerEvents = new();
        public readonly Recorder ClientEvents = new();
        public readonly INetTransport Server;
        public readonly MemoryTransport Client;

        public Pair()
        {
            Server = Totals.Wrap(Network.CreateTransport());
            Server.Listener = ServerEvents;
            Client = Network.CreateTransport();
            Client.Listener = ClientEvents;
            Assert.True(Server.StartServer(7000));
            Assert.True(Client.StartClient("127.0.0.1", 7000));
        }

        /// <summary>
        /// The order matters: flushing hands queued data to the network, the clock then moves so
        /// that it can arrive, and polling passes it to the listeners. Three rounds let an exchange
        /// of messages finish in one call.
        /// </summary>
        public void Pump()
        {
            for (int i = 0; i < 3; i++)
            {
                Client.Flush();
                Server.Flush();
                Network.Advance(0.05);
                Server.Poll();
                Client.Poll();
            }
        }
    }

    [Fact]
    public void Connections_and_payload_bytes_both_ways_are_counted_and_everything_still_reaches_the_layer_above()
    {
        var pair = new Pair();
        pair.Pump();
        Assert.Equal(1, pair.Totals.Connections);
        Assert.Equal(["connected"], pair.ServerEvents.Events);

        Assert.True(pair.Client.Send(0, new byte[40], NetChannel.Reliable));
        Assert.True(pair.Client.Send(0, new byte[2], NetChannel.Unreliable));
        pair.Pump();
        // The server knows its first client as connection 1, while the client addresses the server
        // as 0.
        int connection = 1;
        Assert.True(pair.Server.Send(connection, new byte[100], NetChannel.Unreliable));
        Assert.True(pair.Server.Send(connection, new byte[30], NetChannel.Reliable));
        pair.Pump();

        // Both channels count: 40 + 2 bytes came in and 100 + 30 went out, of which only the 30
        // were reliable.
        Assert.Equal(42, pair.Totals.BytesReceived);
        Assert.Equal(130, pair.Totals.BytesSent);
        Assert.Equal(30, pair.Totals.ReliableBytesSent);
        Assert.Equal(["connected", "data:40", "data:2"], pair.ServerEvents.Events);
        // Only presence is checked here, which leaves open the order in which the two channels
        // deliver.
        Assert.Contains("data:100", pair.ClientEvents.Events);
        Assert.Contains("data:30", pair.ClientEvents.Events);

        pair.Server.Disconnect(connection);
        pair.Pump();
        // Connections is the number open now, not a running total, so it falls back to 0.
        Assert.Equal(0, pair.Totals.Connections);
        Assert.Equal("disconnected", pair.ServerEvents.Events[^1]);
    }

    [Fact]
    public void Sent_bytes_are_counted_by_message_type_frame_by_frame()
    {
        var pair = new Pair();
        pair.Pump();
        // One send with a snapshot frame (3 bytes of payload) and a spawn frame (1 byte), then a game message.
        byte[] batch = [3, 0, (byte)MessageTypes.Snapshot, 0, 9, 9, 9, 1, 0, (byte)MessageTypes.ObjectSpawn, 0, 7];
        Assert.True(pair.Server.Send(1, batch, NetChannel.Unreliable));
        Assert.True(pair.Server.Send(1, new byte[] { 0, 0, 0x34, 0x12 }, NetChannel.Reliable));

        var byType = pair.Totals.BytesSentByType;
        // A frame is counted whole: two length bytes, two type bytes and the payload, so 2 + 2 + 3
        // = 7 here and 2 + 2 + 1 = 5 for the spawn.
        Assert.Equal(7, byType[MessageTypes.Snapshot]);
        Assert.Equal(5, byType[MessageTypes.ObjectSpawn]);
        Assert.Equal(4, byType[^1]); // type 0x1234, beyond the table
        // 7 + 5 + 4 = 16, the 12 bytes of the batch plus the 4 of the second send, so no byte is
        // left without a type.
        Assert.Equal(pair.Totals.BytesSent, byType.Sum());
    }

    [Fact]
    public void A_send_the_transport_refuses_counts_nothing()
    {
        var pair = new Pair();
        pair.Pump();
        // Only connection 1 exists, so a send to 99 is refused.
        Assert.False(pair.Server.Send(99, new byte[64], NetChannel.Reliable));
        Assert.Equal(0, pair.Totals.BytesSent);
    }
}
