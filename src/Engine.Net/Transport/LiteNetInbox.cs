using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Engine.Net.Transport;

/// <summary>
/// What the UDP library's threads report (it receives and sends on its own threads), held in arrival order for the
/// main loop, which takes it all at once in <see cref="TakeBatch"/>. Received bytes are copied into the batch, so
/// the library's buffers go back at once. The batch is bounded: past <see cref="BytesPerPeer"/> from one peer or
/// <see cref="TotalBytes"/> in all before the main loop takes it, unreliable data is dropped (counted) and reliable
/// data marks the peer as overflowed (it cannot be dropped without breaking the stream, so the transport closes
/// the connection); past <see cref="MaxRequests"/> connect requests in one batch the rest are refused at once.
/// A peer flooding while the main loop stalls costs bounded memory, as the socket buffer bounded it before.
/// </summary>
internal sealed class LiteNetInbox : INetEventListener
{
    public const int MaxRequests = 256;

    internal enum Kind : byte
    {
        Request,
        Connected,
        Disconnected,
        Data,
        Overflowed,
        Error,
    }

    internal struct Item
    {
        public Kind Kind;
        public NetPeer? Peer;
        public ConnectionRequest? Request;
        public IPEndPoint? EndPoint;
        public DisconnectCause Cause;
        public NetDisconnectReason Reason;
        public SocketError SocketError;
        public NetChannel Channel;
        public int Offset;
        public int Length;
    }

    /// <summary>One frame's worth of events; reused, so steady state allocates nothing.</summary>
    internal sealed class Batch
    {
        public Item[] Items = new Item[64];
        public int Count;
        public byte[] Bytes = new byte[16 * 1024];
        public int Used;
        public int Requests;
        public int RefusedRequests;
        public int DroppedDatagrams;
        /// <summary>Bytes queued per peer in this batch; -1 once it overflowed.</summary>
        public readonly Dictionary<NetPeer, int> BytesByPeer = new();

        public ReadOnlySpan<Item> Taken => Items.AsSpan(0, Count);

        public void Clear()
        {
            // Drop the references so closed peers and requests can be collected.
            Array.Clear(Items, 0, Count);
            Count = 0;
            Used = 0;
            Requests = 0;
            RefusedRequests = 0;
            DroppedDatagrams = 0;
            BytesByPeer.Clear();
        }
    }

    private readonly object _gate = new();
    private Batch _filling = new();
    private Batch _taken = new();

    public LiteNetInbox(int bytesPerPeer, int totalBytes)
    {
        BytesPerPeer = bytesPerPeer;
        TotalBytes = totalBytes;
    }

    public int BytesPerPeer { get; }
    public int TotalBytes { get; }

    /// <summary>Events waiting for the next <see cref="TakeBatch"/>.</summary>
    public int Waiting
    {
        get
        {
            lock (_gate) return _filling.Count;
        }
    }

    /// <summary>
    /// Main loop: everything reported since the last call, oldest first. Valid until the next call, which
    /// recycles it.
    /// </summary>
    public Batch TakeBatch()
    {
        lock (_gate)
        {
            _taken.Clear();
            (_filling, _taken) = (_taken, _filling);
            return _taken;
        }
    }

    private void Add(in Item item)
    {
        var batch = _filling;
        if (batch.Count == batch.Items.Length) Array.Resize(ref batch.Items, batch.Count * 2);
        batch.Items[batch.Count++] = item;
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
            if (_filling.Requests < MaxRequests)
            {
                _filling.Requests++;
                Add(new Item { Kind = Kind.Request, Request = request, EndPoint = request.RemoteEndPoint });
                return;
            }
            _filling.RefusedRequests++;
        }
        request.Reject(DisconnectReasonCodec.Encode(NetDisconnectReason.ServerFull));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        lock (_gate) Add(new Item { Kind = Kind.Connected, Peer = peer });
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // The reason's bytes live only during this call.
        var item = new Item { Kind = Kind.Disconnected, Peer = peer, Cause = ToCause(info.Reason), Reason = ReasonOf(info) };
        lock (_gate) Add(item);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        lock (_gate) Add(new Item { Kind = Kind.Error, EndPoint = endPoint, SocketError = socketError });
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var channel = deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced
            ? NetChannel.Reliable
            : NetChannel.Unreliable;
        int length = reader.AvailableBytes;
        if (reader.RawData == null || length <= 0) return;
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, length);
        lock (_gate)
        {
            var batch = _filling;
            batch.BytesByPeer.TryGetValue(peer, out int queued);
            if (queued < 0) return; // overflowed already: the connection is being closed
            if (queued + length > BytesPerPeer || batch.Used + length > TotalBytes)
            {
                if (channel == NetChannel.Unreliable)
                {
                    batch.DroppedDatagrams++;
                    return;
                }
                batch.BytesByPeer[peer] = -1;
                Add(new Item { Kind = Kind.Overflowed, Peer = peer });
                return;
            }
            batch.BytesByPeer[peer] = queued + length;
            if (batch.Used + length > batch.Bytes.Length)
                Array.Resize(ref batch.Bytes, Math.Min(TotalBytes, Math.Max(batch.Bytes.Length * 2, batch.Used + length)));
            data.CopyTo(batch.Bytes.AsSpan(batch.Used));
            Add(new Item { Kind = Kind.Data, Peer = peer, Channel = channel, Offset = batch.Used, Length = length });
            batch.Used += length;
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    // The other side's reason travels only with its own close or refusal; the reader holds its bytes.
    private static NetDisconnectReason ReasonOf(DisconnectInfo info)
    {
        if (info.Reason is not (DisconnectReason.RemoteConnectionClose or DisconnectReason.ConnectionRejected)) return NetDisconnectReason.None;
        var data = info.AdditionalData;
        if (data == null || data.AvailableBytes <= 0 || data.RawData == null) return NetDisconnectReason.None;
        return DisconnectReasonCodec.Decode(new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes));
    }

    private static DisconnectCause ToCause(DisconnectReason reason) => reason switch
    {
        DisconnectReason.DisconnectPeerCalled => DisconnectCause.Closed,
        DisconnectReason.RemoteConnectionClose => DisconnectCause.RemoteClosed,
        DisconnectReason.Timeout => DisconnectCause.Timeout,
        DisconnectReason.ConnectionRejected => DisconnectCause.Rejected,
        DisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
        _ => DisconnectCause.Error,
    };
}
