using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Engine.Net.Transport;

/// <summary>
/// The UDP transport over LiteNetLib in manual mode: nothing runs on a background thread; <see cref="Poll"/>
/// receives and <see cref="Flush"/> sends, both from the main loop. The server checks the version key and the
/// connection limit on every connect request.
/// </summary>
public sealed class LiteNetTransport : INetTransport, INetEventListener
{
    private readonly TransportSettings _settings;
    private readonly Dictionary<int, NetPeer> _peersById = new();
    private readonly Dictionary<NetPeer, int> _idsByPeer = new();
    private readonly Stopwatch _clock = new();
    /// <summary>Connections past the limit that a gate may briefly hold while it frees a slot.</summary>
    private const int GateMargin = 4;
    private static readonly string?[] s_refusalKinds = new string?[256];
    private static readonly Stopwatch s_uptime = Stopwatch.StartNew();
    private readonly LogRateLimiter _refusalLog;
    private NetManager? _manager;
    private NetDisconnectReason _refuseAll;
    private bool _polling;
    private NetDisconnectReason? _deferredShutdown;
    private readonly HashSet<NetPeer> _closing = new();
    private int _nextConnectionId = 1;
    private long _lastUpdateTicks;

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

    /// <summary>The port actually bound (useful with port 0).</summary>
    public int LocalPort => _manager?.LocalPort ?? 0;

    public bool StartServer(int port)
    {
        if (_manager != null) return false;
        var manager = CreateManager();
        if (!manager.StartInManualMode(port))
        {
            Listener?.OnTransportError(-1, $"Could not listen on port {port}.");
            return false;
        }
        _manager = manager;
        IsServer = true;
        StartClock();
        return true;
    }

    public bool StartClient(string address, int port)
    {
        if (_manager != null) return false;
        var manager = CreateManager();
        if (!manager.StartInManualMode(0))
        {
            Listener?.OnTransportError(0, "Could not open a client socket.");
            return false;
        }
        _manager = manager;
        IsServer = false;
        StartClock();
        NetPeer? peer;
        try
        {
            peer = manager.Connect(address, port, _settings.VersionKey);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            peer = null;
            Listener?.OnTransportError(0, $"Could not resolve {address}: {e.Message}");
        }
        if (peer == null)
        {
            manager.Stop();
            _manager = null;
            return false;
        }
        Track(peer, 0);
        return true;
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (_manager == null || !_peersById.TryGetValue(connectionId, out var peer)) return false;
        if (peer.ConnectionState != ConnectionState.Connected) return false;
        peer.Send(data, 0, ToDelivery(channel));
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
        if (_manager != null)
        {
            _polling = true;
            try { _manager.PollEvents(); }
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

    public void Flush()
    {
        if (_manager == null) return;
        long now = _clock.ElapsedTicks;
        float elapsedMs = (float)((now - _lastUpdateTicks) * 1000.0 / Stopwatch.Frequency);
        _lastUpdateTicks = now;
        _manager.ManualUpdate(elapsedMs);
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
        if (manager != null)
        {
            manager.DisconnectAll(DisconnectReasonCodec.Encode(reason));
            manager.ManualUpdate(0f);
            manager.Stop(true);
        }
        _peersById.Clear();
        _idsByPeer.Clear();
        _closing.Clear();
        _refuseAll = NetDisconnectReason.None;
        _clock.Reset();
    }

    public void Dispose() => Shutdown();

    private NetManager CreateManager() => new(this)
    {
        AutoRecycle = true,
        DisconnectTimeout = _settings.DisconnectTimeoutMs,
        UnconnectedMessagesEnabled = false,
        IPv6Enabled = false,
        // Bounds what one peer can make us buffer for a single reliable message (about 300 KB).
        MaxFragmentsCount = 256,
        // A flood of datagrams must not stall one frame indefinitely.
        MaxPacketPerManualReceive = 4096,
    };

    private void StartClock()
    {
        _clock.Restart();
        _lastUpdateTicks = 0;
    }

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

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer || _manager == null)
        {
            request.Reject();
            return;
        }
        var refusal = CheckRequest(request);
        if (refusal == NetDisconnectReason.None)
        {
            request.Accept();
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

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id;
        if (IsServer)
        {
            id = _nextConnectionId++;
            Track(peer, id);
        }
        else if (!_idsByPeer.TryGetValue(peer, out id))
        {
            return;
        }
        Listener?.OnTransportConnected(id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_idsByPeer.Remove(peer, out int id)) return;
        _peersById.Remove(id);
        Listener?.OnTransportDisconnected(id, ToCause(info.Reason), ReasonOf(info));
    }

    // The other side's reason travels only with its own close or refusal; the reader holds its bytes.
    private static NetDisconnectReason ReasonOf(DisconnectInfo info)
    {
        if (info.Reason is not (DisconnectReason.RemoteConnectionClose or DisconnectReason.ConnectionRejected)) return NetDisconnectReason.None;
        var data = info.AdditionalData;
        if (data == null || data.AvailableBytes <= 0 || data.RawData == null) return NetDisconnectReason.None;
        return DisconnectReasonCodec.Decode(new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        Listener?.OnTransportError(IsServer ? -1 : 0, $"Socket error {socketError} with {endPoint}.");
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (!_idsByPeer.TryGetValue(peer, out int id)) return;
        var channel = deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced
            ? NetChannel.Reliable
            : NetChannel.Unreliable;
        Listener?.OnTransportData(id, new ArraySegment<byte>(reader.RawData, reader.Position, reader.AvailableBytes), channel);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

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
