/*
 * Sits between a transport's owner and the real transport, playing both roles: the owner calls it
 * as a transport, and the inner transport calls it back as a listener. Calls and events are
 * forwarded, with counting added only in Send and OnTransportData. The counters pile up until
 * Reset, and nothing here locks them.
 */
using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace Net.Bench;

/// <summary>
/// Wraps the server's transport and counts what it sends by message type and channel (a batch holds whole message
/// frames: 16-bit length, 16-bit type, payload), and the packets both ways.
/// </summary>
public sealed class TypeCountingTransport : INetTransport, ITransportListener
{
    private readonly INetTransport _inner;
    private ITransportListener? _listener;

    public TypeCountingTransport(INetTransport inner)
    {
        _inner = inner;
        // Takes the inner transport's listener slot. Owners must set Listener on the wrapper,
        // since setting it on the inner transport would cut the wrapper off from incoming events.
        _inner.Listener = this;
    }

    /// <summary>Bytes sent per message type (header included), reliable and unreliable.</summary>
    public long[] ReliableBytes { get; } = new long[256];
    /// <summary>
    /// Whatever is sent on a channel other than Reliable is counted here.
    /// </summary>
    public long[] UnreliableBytes { get; } = new long[256];
    /// <summary>
    /// Sends the inner transport accepted, both channels together.
    /// </summary>
    public long PacketsSent { get; private set; }
    public long PacketsReceived { get; private set; }
    public long BytesReceived { get; private set; }

    /// <summary>
    /// Clears the arrays in place, so a caller holding a reference to one sees it drop to zero;
    /// copy the figures before resetting.
    /// </summary>
    public void Reset()
    {
        Array.Clear(ReliableBytes);
        Array.Clear(UnreliableBytes);
        PacketsSent = PacketsReceived = BytesReceived = 0;
    }

    /// <summary>
    /// Kept here and not handed to the inner transport, which must keep pointing at this wrapper.
    /// </summary>
    public ITransportListener? Listener { get => _listener; set => _listener = value; }
    public bool IsActive => _inner.IsActive;
    public bool IsServer => _inner.IsServer;
    public bool StartServer(int port) => _inner.StartServer(port);
    public bool StartClient(string address, int port) => _inner.StartClient(address, port);

    public bool Send(int connectionId, ReadOnlySpan<byte> data, NetChannel channel)
    {
        // A refused send returns before any counter moves, so a retry that succeeds is counted
        // once.
        if (!_inner.Send(connectionId, data, channel)) return false;
        PacketsSent++;
        // One batch can hold several messages, so PacketsSent rises by one while the slots of
        // several types may grow.
        MessageFrame.CountBytesByType(data, channel == NetChannel.Reliable ? ReliableBytes : UnreliableBytes);
        return true;
    }

    public int GetMaxPacketSize(int connectionId, NetChannel channel) => _inner.GetMaxPacketSize(connectionId, channel);
    public string? RemoteAddress(int connectionId) => _inner.RemoteAddress(connectionId);
    public int QueuedReliablePackets(int connectionId) => _inner.QueuedReliablePackets(connectionId);
    public IConnectionGate? Gate { get => _inner.Gate; set => _inner.Gate = value; }
    public void Disconnect(int connectionId, NetDisconnectReason reason = NetDisconnectReason.None) => _inner.Disconnect(connectionId, reason);
    public void RefuseNewConnections(NetDisconnectReason reason) => _inner.RefuseNewConnections(reason);
    public int ClosingConnectionCount => _inner.ClosingConnectionCount;
    public void Poll() => _inner.Poll();
    public void Flush() => _inner.Flush();
    public void Shutdown(NetDisconnectReason reason = NetDisconnectReason.None) => _inner.Shutdown(reason);
    /// <summary>
    /// The wrapper owns the inner transport: disposing one disposes the other.
    /// </summary>
    public void Dispose() => _inner.Dispose();

    void ITransportListener.OnTransportConnected(int connectionId) => _listener?.OnTransportConnected(connectionId);

    void ITransportListener.OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason) =>
        _listener?.OnTransportDisconnected(connectionId, cause, reason);

    void ITransportListener.OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel)
    {
        // Counted before forwarding, so a handler that reads the counters finds its own packet
        // included, and data arriving while no listener is set still counts.
        PacketsReceived++;
        BytesReceived += data.Count;
        _listener?.OnTransportData(connectionId, data, channel);
    }

    void ITransportListener.OnTransportError(int connectionId, string message) => _listener?.OnTransportError(connectionId, message);
}
