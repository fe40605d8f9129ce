using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Engine.Net.Transport;

/// <summary>
/// The UDP transport over LiteNetLib. The library's own threads do the socket work (receiving, acknowledging,
/// resending, sending): each datagram is a system call or two, and on the main loop those calls were most of
/// what a connection cost a server's frame. What they receive waits in a bounded <see cref="LiteNetInbox"/>;
/// <see cref="Poll"/> hands it to the listener on the caller's thread, in arrival order, so every event still
/// happens inside the main loop. <see cref="Flush"/> wakes the library's sender for what the frame queued. The
/// server checks the version key and the connection limit on every connect request.
/// </summary>
public sealed partial class LiteNetTransport : INetTransport
{
    private readonly TransportSettings _settings;
    private readonly Dictionary<int, NetPeer> _peersById = new();
    private readonly Dictionary<NetPeer, int> _idsByPeer = new();
    /// <summary>Connections past the limit that a gate may briefly hold while it frees a slot.</summary>
    private const int GateMargin = 4;
    private static readonly string?[] s_refusalKinds = new string?[256];
    private static readonly Stopwatch s_uptime = Stopwatch.StartNew();
    private readonly LogRateLimiter _refusalLog;
    private GatedNetManager? _manager;
    private LiteNetInbox? _inbox;
    private NetDisconnectReason _refuseAll;
    private bool _polling;
    private NetDisconnectReason? _deferredShutdown;
    private readonly HashSet<NetPeer> _closing = new();
    private int _nextConnectionId = 1;
    private bool _queued;

    /// <summary>
    /// Received bytes one client may have waiting for a server's main loop: twice what its message budget lets
    /// through at once (<see cref="Replication.MessageBudgetSettings.ByteBurst"/>), so only a flood reaches it.
    /// </summary>
    public const int ServerInboxBytesPerPeer = 512 * 1024;
    public const int ServerInboxBytes = 8 * 1024 * 1024;

    /// <summary>A client's one peer is its server, which may send a great deal while a scene loads.</summary>
    public const int ClientInboxBytes = 32 * 1024 * 1024;

    static LiteNetTransport() => TransportLog.Install();

    public LiteNetTransport(TransportSettings? settings = null)
    {
        _settings = settings ?? new TransportSettings();
        _refusalLog = new LogRateLimiter("the transport", static () => s_uptime.Elapsed.TotalSeconds);
        if (_settings.VersionKey.Length > TransportSettings.MaxVersionKeyLength)
            throw new ArgumentException("Version key is too long.", nameof(settings));
    }

    public ITransportListener? Listener { get; set; }
    public IConnectionGate? Gate { get; set; }
    public bool IsActive => _manager?.IsRunning == true;
    public bool IsServer { get; private set; }
    public int ConnectionCount => _peersById.Count;

    /// <summary>Runs between the library sending an accept and adding its peer; set before starting (tests only).</summary>
    internal Action? AfterAcceptSent { get; set; }

    /// <summary>Received datagrams held back right now while a peer is being created.</summary>
    internal int DatagramsAtGate => _manager?.Gate.Waiting ?? 0;

    /// <summary>Events the library's threads reported that wait for the next <see cref="Poll"/>.</summary>
    public int WaitingEvents => _inbox?.Waiting ?? 0;

    /// <summary>The port actually bound (useful with port 0).</summary>
    public int LocalPort => _manager?.LocalPort ?? 0;

    public bool StartServer(int port)
    {
        if (_manager != null) return false;
        var inbox = new LiteNetInbox(ServerInboxBytesPerPeer, ServerInboxBytes);
        var manager = CreateManager(inbox);
        if (!manager.Start(port))
        {
            Listener?.OnTransportError(-1, $"Could not listen on port {port}.");
            return false;
        }
        _manager = manager;
        _inbox = inbox;
        IsServer = true;
        return true;
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (_manager == null || !_peersById.TryGetValue(connectionId, out var peer)) return false;
        if (peer.ConnectionState != ConnectionState.Connected) return false;
        peer.Send(data, 0, ToDelivery(channel));
        _queued = true;
        return true;
    }

    public int GetMaxPacketSize(int connectionId, NetChannel channel)
    {
        if (!_peersById.TryGetValue(connectionId, out var peer)) return 1024;
        return channel == NetChannel.Reliable ? 64 * 1024 : peer.GetMaxSinglePacketSize(ToDelivery(channel));
    }

    public void Disconnect(int connectionId, NetDisconnectReason reason = NetDisconnectReason.None)
    {
        if (_manager != null && _peersById.TryGetValue(connectionId, out var peer))
        {
            _closing.Add(peer);
            _manager.DisconnectPeer(peer, DisconnectReasonCodec.Encode(reason));
        }
    }

    public void Poll()
    {
        if (_manager != null && _inbox != null)
        {
            _polling = true;
            try
            {
                FinishLookupIfAnswered();
                Deliver(_inbox.TakeBatch());
            }
            finally { _polling = false; }
            if (_deferredShutdown is { } reason)
            {
                _deferredShutdown = null;
                ShutdownNow(reason);
            }
        }
        _refusalLog.Report();
        TransportLog.Shared.Report();
    }

    public string? RemoteAddress(int connectionId) =>
        _peersById.TryGetValue(connectionId, out var peer) ? peer.Address.ToString() : null;

    public int QueuedReliablePackets(int connectionId) =>
        _peersById.TryGetValue(connectionId, out var peer) ? peer.GetPacketsCountInReliableQueue(0, ordered: true) : 0;

    /// <summary>
    /// Wakes the library's sender when the frame queued something: it goes out now rather than at the sender's
    /// next round (every 15 ms, which also keeps acknowledgements, resends and pings going while the loop is busy).
    /// </summary>
    public void Flush()
    {
        if (!_queued || _manager == null) return;
        _queued = false;
        _manager.TriggerUpdate();
    }

    public void Shutdown(NetDisconnectReason reason = NetDisconnectReason.None)
    {
        if (_polling && _manager != null)
        {
            // Asked from inside an event (a client stopping as it hears its server close): the library answers
            // the other side's close only once its event pass is over, so the stop waits until then, and nothing
            // more is reported meanwhile.
            _deferredShutdown ??= reason;
            Listener = null;
            return;
        }
        ShutdownNow(reason);
    }

    private void ShutdownNow(NetDisconnectReason reason)
    {
        var manager = _manager;
        _manager = null;
        AbandonLookup();
        // What the library still reports goes to this inbox, which nothing reads any more.
        _inbox = null;
        if (manager != null)
        {
            manager.DisconnectAll(DisconnectReasonCodec.Encode(reason));
            manager.Stop(true);
        }
        _peersById.Clear();
        _idsByPeer.Clear();
        _closing.Clear();
        _refuseAll = NetDisconnectReason.None;
    }

    public void Dispose() => Shutdown();

    private GatedNetManager CreateManager(LiteNetInbox inbox) => new(inbox, new PeerCreationGate())
    {
        AfterAcceptSent = AfterAcceptSent,
        AutoRecycle = true,
        DisconnectTimeout = _settings.DisconnectTimeoutMs,
        UnconnectedMessagesEnabled = false,
        IPv6Enabled = false,
        // Bounds what one peer can make us buffer for a single reliable message (about 300 KB).
        MaxFragmentsCount = 256,
        // Every event goes straight to the inbox, on whichever library thread saw it.
        UnsyncedEvents = true,
    };

    private void Track(NetPeer peer, int id)
    {
        _peersById[id] = peer;
        _idsByPeer[peer] = id;
    }

    private static DeliveryMethod ToDelivery(NetChannel channel) =>
        channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;

    public void RefuseNewConnections(NetDisconnectReason reason) => _refuseAll = reason == NetDisconnectReason.None ? NetDisconnectReason.Kicked : reason;

    /// <summary>
    /// Connections closed here whose close the other side has not confirmed: only those this side had accepted,
    /// not refused requests (whose senders often go without confirming, and are no one's player).
    /// </summary>
    public int ClosingConnectionCount
    {
        get
        {
            _closing.RemoveWhere(static peer => peer.ConnectionState != ConnectionState.ShutdownRequested);
            return _closing.Count;
        }
    }

    /// <summary>Hands one batch of the library's events to the listener, oldest first.</summary>
    private void Deliver(LiteNetInbox.Batch batch)
    {
        foreach (ref readonly var item in batch.Taken)
        {
            // A listener that stopped the transport from inside an event hears nothing more.
            if (_manager == null || _deferredShutdown != null) break;
            switch (item.Kind)
            {
                case LiteNetInbox.Kind.Request: OnConnectionRequest(item.Request!); break;
                case LiteNetInbox.Kind.Connected: OnPeerConnected(item.Peer!); break;
                case LiteNetInbox.Kind.Disconnected: OnPeerDisconnected(item.Peer!, item.Cause, item.Reason); break;
                case LiteNetInbox.Kind.Data: OnData(item.Peer!, new ArraySegment<byte>(batch.Bytes, item.Offset, item.Length), item.Channel); break;
                case LiteNetInbox.Kind.Overflowed: OnOverflowed(item.Peer!); break;
                case LiteNetInbox.Kind.Error:
                    Listener?.OnTransportError(IsServer ? -1 : 0, $"Socket error {item.SocketError} with {item.EndPoint}.");
                    break;
            }
        }
        if (batch.RefusedRequests > 0)
        {
            if (_refusalLog.Allow("connection refused: too many requests at once", LogLevel.Warning))
                Log.Warning($"{batch.RefusedRequests} connect requests refused: more than {LiteNetInbox.MaxRequests} came in one frame.");
            for (int i = 0; i < batch.RefusedRequests; i++) _settings.Refused?.Invoke(NetDisconnectReason.ServerFull);
        }
        if (batch.DroppedDatagrams > 0 && _refusalLog.Allow("unreliable datagrams dropped", LogLevel.Warning))
            Log.Warning($"{batch.DroppedDatagrams} unreliable datagrams dropped: more came in one frame than the inbox holds.");
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer || _manager == null)
        {
            request.Reject();
            return;
        }
        var refusal = CheckRequest(request);
        if (refusal == NetDisconnectReason.None)
        {
            // Known at once: its data can only be in a later batch, which finds it. The library's receive thread
            // waits meanwhile, or the client's first packet could find the library itself without the peer.
            var peer = _manager.Gate.Create(request, static r => r.Accept());
            if (peer != null) Connect(peer);
            return;
        }
        if (_refusalLog.Allow(RefusalLogKind(refusal), LogLevel.Warning))
            Log.Warning($"Connection from {request.RemoteEndPoint} refused: {RefusalText(refusal)}.");
        request.Reject(DisconnectReasonCodec.Encode(refusal));
        _settings.Refused?.Invoke(refusal);
    }

    private NetDisconnectReason CheckRequest(ConnectionRequest request)
    {
        // A stopping server takes no one, whoever asks.
        if (_refuseAll != NetDisconnectReason.None) return _refuseAll;
        if (!request.Data.TryGetString(out string? key) || key == null || key.Length > TransportSettings.MaxVersionKeyLength)
            return NetDisconnectReason.BadHandshake;
        if (!string.Equals(key, _settings.VersionKey, StringComparison.Ordinal)) return NetDisconnectReason.WrongVersion;
        if (Gate is { } gate)
        {
            // The gate may free a slot for this request; the hard limit leaves room for that swap.
            if (_manager!.ConnectedPeersCount >= _settings.MaxConnections + GateMargin) return NetDisconnectReason.ServerFull;
            return gate.Admit(request.RemoteEndPoint.Address.ToString());
        }
        return _manager!.ConnectedPeersCount >= _settings.MaxConnections ? NetDisconnectReason.ServerFull : NetDisconnectReason.None;
    }

    private string RefusalText(NetDisconnectReason reason) => reason switch
    {
        NetDisconnectReason.ServerFull => $"server full ({_settings.MaxConnections})",
        NetDisconnectReason.BadHandshake => "malformed connect request",
        NetDisconnectReason.WrongVersion => "wrong version key",
        _ => reason.ToString(),
    };

    private static string RefusalLogKind(NetDisconnectReason reason) => s_refusalKinds[(byte)reason] ??= "connection refused: " + reason;

    private void OnPeerConnected(NetPeer peer)
    {
        // The server reported its accepted peers as it accepted them.
        if (IsServer || !_idsByPeer.TryGetValue(peer, out int id)) return;
        Listener?.OnTransportConnected(id);
    }

    private void Connect(NetPeer peer)
    {
        if (_idsByPeer.ContainsKey(peer)) return;
        int id = _nextConnectionId++;
        Track(peer, id);
        Listener?.OnTransportConnected(id);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectCause cause, NetDisconnectReason reason)
    {
        _closing.Remove(peer);
        if (!_idsByPeer.Remove(peer, out int id)) return;
        _peersById.Remove(id);
        Listener?.OnTransportDisconnected(id, cause, reason);
    }

    private void OnData(NetPeer peer, ArraySegment<byte> data, NetChannel channel)
    {
        // A connection this side is closing says nothing more: after an overflow its reliable stream has a hole,
        // and what the library's threads received before the close took effect would be read past it.
        if (_closing.Contains(peer) || !_idsByPeer.TryGetValue(peer, out int id)) return;
        Listener?.OnTransportData(id, data, channel);
    }

    /// <summary>
    /// More reliable data came from a peer in one frame than the inbox holds for it: what was dropped cannot be
    /// had again, so the connection is closed.
    /// </summary>
    private void OnOverflowed(NetPeer peer)
    {
        if (_manager == null || !_idsByPeer.TryGetValue(peer, out int id)) return;
        var reason = IsServer ? NetDisconnectReason.RateLimited : NetDisconnectReason.TooSlow;
        if (_refusalLog.Allow("inbox overflowed", LogLevel.Warning))
            Log.Warning($"Closing connection {id}: it sent more in one frame than the transport holds ({(IsServer ? ServerInboxBytesPerPeer : ClientInboxBytes)} bytes).");
        Disconnect(id, reason);
    }
}
