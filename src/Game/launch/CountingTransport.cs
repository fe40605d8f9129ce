using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace StreetPanic;

/// <summary>
/// A transport that passes everything through to the real one and counts the payload bytes sent and received,
/// what was sent by message type, and the open connections into shared totals (the load statistics of "--stats").
/// </summary>
public sealed class CountingTransport : INetTransport, ITransportListener
{
    /// <summary>What every counting transport of a process adds to.</summary>
    public sealed class Totals
    {
        public long BytesSent;
        /// <summary>The part of <see cref="BytesSent"/> sent on the reliable channel (movement never goes there).</summary>
        public long ReliableBytesSent;
        public long BytesReceived;
        /// <summary>
        /// Bytes sent by message type, frame headers included (types from 255 up share the last slot): where a
        /// client's bytes go. Read on the main thread only.
        /// </summary>
        public readonly long[] BytesSentByType = new long[256];
        public int Connections;
        /// <summary>Told of every connection the server closes with a reason (metrics).</summary>
        public Action<NetDisconnectReason>? ClosedWithReason;
        /// <summary>Told of every connection that ended, how and with the reason the other side gave (metrics).</summary>
        public Action<DisconnectCause, NetDisconnectReason>? Ended;

        public INetTransport Wrap(INetTransport inner) => new CountingTransport(inner, this);
    }

    private readonly INetTransport _inner;
    private readonly Totals _totals;
    private ITransportListener? _listener;

    private CountingTransport(INetTransport inner, Totals totals)
    {
        _inner = inner;
        _totals = totals;
        _inner.Listener = this;
    }

    public ITransportListener? Listener { get => _listener; set => _listener = value; }
    public bool IsActive => _inner.IsActive;
    public bool IsServer => _inner.IsServer;
    public bool StartServer(int port) => _inner.StartServer(port);
    public bool StartClient(string address, int port) => _inner.StartClient(address, port);

    public bool Send(int connectionId, ReadOnlySpan<byte> data, NetChannel channel)
    {
        bool queued = _inner.Send(connectionId, data, channel);
        if (queued)
        {
            _totals.BytesSent += data.Length;
            if (channel == NetChannel.Reliable) _totals.ReliableBytesSent += data.Length;
            MessageFrame.CountBytesByType(data, _totals.BytesSentByType);
        }
        return queued;
    }

    public int GetMaxPacketSize(int connectionId, NetChannel channel) => _inner.GetMaxPacketSize(connectionId, channel);
    public string? RemoteAddress(int connectionId) => _inner.RemoteAddress(connectionId);
    public int QueuedReliablePackets(int connectionId) => _inner.QueuedReliablePackets(connectionId);
    public IConnectionGate? Gate { get => _inner.Gate; set => _inner.Gate = value; }

    public void Disconnect(int connectionId, NetDisconnectReason reason = NetDisconnectReason.None)
    {
        if (reason != NetDisconnectReason.None) _totals.ClosedWithReason?.Invoke(reason);
        _inner.Disconnect(connectionId, reason);
    }
    public void RefuseNewConnections(NetDisconnectReason reason) => _inner.RefuseNewConnections(reason);
    public int ClosingConnectionCount => _inner.ClosingConnectionCount;
    public void Poll() => _inner.Poll();
    public void Flush() => _inner.Flush();
    public void Shutdown(NetDisconnectReason reason = NetDisconnectReason.None) => _inner.Shutdown(reason);
    public void Dispose() => _inner.Dispose();

    void ITransportListener.OnTransportConnected(int connectionId)
    {
        _totals.Connections++;
        _listener?.OnTransportConnected(connectionId);
    }

    void ITransportListener.OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason)
    {
        _totals.Connections--;
        _totals.Ended?.Invoke(cause, reason);
        _listener?.OnTransportDisconnected(connectionId, cause, reason);
    }

    void ITransportListener.OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel)
    {
        _totals.BytesReceived += data.Count;
        _listener?.OnTransportData(connectionId, data, channel);
    }

    void ITransportListener.OnTransportError(int connectionId, string message) => _listener?.OnTransportError(connectionId, message);
}
