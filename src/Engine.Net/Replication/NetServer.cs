using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>
/// The server role of a session: the listening transport, the list of connections, the spawned objects with
/// their network ids, the message handlers, and the per-frame sending of replicated state and movement.
/// </summary>
public sealed partial class NetServer : ITransportListener
{
    private readonly NetSession _session;
    private readonly List<NetConnection> _connections = new();
    private readonly Dictionary<int, NetConnection> _connectionsById = new();
    private readonly MessageDispatcher<NetConnection> _dispatcher;
    private INetTransport? _transport;
    private NetConnection? _local;
    private bool _localJoinPending;

    internal NetServer(NetSession session)
    {
        _session = session;
        _dispatcher = new MessageDispatcher<NetConnection>("server", OnBadMessage, static c => c.LogLimit) { Admitter = AdmitFrame };
        RegisterBuiltInHandlers();
    }

    public bool IsActive { get; private set; }

    /// <summary>Every connection in the order it connected; a host's own client is among them.</summary>
    public IReadOnlyList<NetConnection> Connections => _connections;

    /// <summary>The host's own client connection, or null.</summary>
    public NetConnection? LocalConnection => _local;

    /// <summary>Registers the server's handler for a custom message type (48 and up) from any client.</summary>
    public void RegisterHandler(ushort type, NetMessageHandler<NetConnection> handler)
    {
        CustomTypes.Check(type);
        _dispatcher.Register(type, handler);
    }

    public bool UnregisterHandler(ushort type)
    {
        CustomTypes.Check(type);
        return _dispatcher.Unregister(type);
    }

    /// <summary>Sends a custom message to every connected client.</summary>
    public void SendToAll(ushort type, INetMessage message, NetChannel channel = NetChannel.Reliable)
    {
        foreach (var connection in _connections) connection.Send(type, message, channel);
    }

    /// <summary>Sends a custom message to every ready client.</summary>
    public void SendToReady(ushort type, INetMessage message, NetChannel channel = NetChannel.Reliable)
    {
        foreach (var connection in _connections)
            if (connection.IsReady) connection.Send(type, message, channel);
    }

    /// <summary>From now on refuses every new client with <paramref name="reason"/>; connected ones stay.</summary>
    public void RefuseNewConnections(NetDisconnectReason reason) => _transport?.RefuseNewConnections(reason);

    /// <summary>Connections closed here whose close the client has not confirmed yet.</summary>
    public int ClosingConnectionCount => _transport?.ClosingConnectionCount ?? 0;

    /// <summary>Closes every client connection (the host's own included), telling each client why.</summary>
    public void DisconnectAll(NetDisconnectReason reason = NetDisconnectReason.None)
    {
        foreach (var connection in _connections.ToArray()) connection.Disconnect(reason);
    }

    internal bool Start(INetTransport transport, int port)
    {
        transport.Listener = this;
        transport.Gate = this;
        if (!transport.StartServer(port))
        {
            Log.Warning($"Server could not listen on port {port}.");
            transport.Dispose();
            return false;
        }
        _transport = transport;
        IsActive = true;
        _frame.Clear(0);
        _tick = 0;
        return true;
    }

    internal LocalLink ConnectLocalClient()
    {
        var link = new LocalLink();
        _local = new NetConnection(0, null, link, isServerSide: true, _dispatcher, Clock) { IsConnected = true };
        _localJoinPending = true;
        return link;
    }

    internal void Stop(NetDisconnectReason reason)
    {
        if (!IsActive) return;
        foreach (var identity in _spawned.ToArray()) Despawn(identity, destroyObject: true, notify: false);
        foreach (var identity in _stateChanged) identity.QueuedForStateChange = false;
        _stateChanged.Clear();
        foreach (var connection in _connections.ToArray()) connection.Disconnect(reason);
        foreach (var connection in _connections) connection.IsConnected = false;
        _connections.Clear();
        _connectionsById.Clear();
        _local = null;
        IsActive = false;
        _transport?.Shutdown(reason);
        _transport?.Dispose();
        _transport = null;
    }

    internal void Poll()
    {
        if (!IsActive) return;
        _transport?.Poll();
        if (_localJoinPending && _local != null)
        {
            _localJoinPending = false;
            _connections.Add(_local);
            _session.OnClientJoined(_local);
        }
        CloseLateJoiners();
        var link = _local?.Link;
        if (link != null)
        {
            while (IsActive && link.ToServer.Count > 0) _dispatcher.DispatchPacket(_local!, link.ToServer.Dequeue());
            if (link.Closed && _local != null) DropConnection(_local);
        }
    }

    /// <summary>
    /// The frame's sends. What the frame queued for a client goes out with the next snapshot tick: a client then
    /// gets one packet a tick (its snapshot with the reliable messages of the frames since) instead of one every
    /// frame, which is most of what a connection costs the server (each packet is a system call both ways and an
    /// acknowledgement back). Reliable messages wait at most a tick; a batch that fills up goes at once.
    /// </summary>
    internal void EndFrame()
    {
        if (!IsActive) return;
        SendStateChanges();
        bool tick = SendSnapshotsIfDue();
        for (int i = _connections.Count - 1; i >= 0; i--)
        {
            var connection = _connections[i];
            // The host's own client is in this process: nothing to save by waiting.
            if (tick || connection.IsLocal) connection.Flush();
            connection.LogLimit.Report();
            // Its queue grows only when something was sent.
            if (tick) CloseIfTooSlow(connection);
        }
        _transport?.Flush();
    }

    private double Clock() => _session.Now;

    void ITransportListener.OnTransportConnected(int connectionId)
    {
        double now = _session.Now;
        var connection = new NetConnection(connectionId, _transport, null, isServerSide: true, _dispatcher, Clock)
        {
            IsConnected = true,
            Address = _transport?.RemoteAddress(connectionId),
            ConnectedAt = now,
            LastHeardAt = now,
            Budget = new MessageBudget(_session.Budget, now),
        };
        int admitted = _admitted.FindIndex(a => a.Address == connection.Address);
        if (admitted >= 0) _admitted.RemoveAt(admitted);
        _connections.Add(connection);
        _connectionsById[connectionId] = connection;
        _session.OnClientJoined(connection);
    }

    void ITransportListener.OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason)
    {
        if (!_connectionsById.TryGetValue(connectionId, out var connection)) return;
        // A close this side asked for keeps the reason it gave.
        if (cause != DisconnectCause.Closed || connection.EndInfo is null) connection.EndInfo = new NetDisconnectInfo(cause, reason);
        DropConnection(connection);
    }

    void ITransportListener.OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel)
    {
        if (!_connectionsById.TryGetValue(connectionId, out var connection)) return;
        connection.LastHeardAt = _session.Now;
        _dispatcher.DispatchPacket(connection, data);
    }

    void ITransportListener.OnTransportError(int connectionId, string message)
    {
        _session.OnServerFault(_connectionsById.GetValueOrDefault(connectionId), message);
    }

    private void DropConnection(NetConnection connection)
    {
        if (!_connections.Contains(connection)) return;
        connection.IsConnected = false;
        connection.LogLimit.ReportAll();
        _session.OnClientLeft(connection);
        foreach (var identity in _spawned) identity.Observers.Remove(connection);
        connection.IsReady = false;
        _connections.Remove(connection);
        if (!connection.IsLocal) _connectionsById.Remove(connection.Id);
        ReleaseSnapshotPeer(connection);
        if (ReferenceEquals(connection, _local))
        {
            _local = null;
            if (_session.Client?.IsLocal == true) _session.StopClient();
        }
    }

    /// <summary>Told of every message dropped as bad data, with the reason (metrics).</summary>
    public event Action<NetDropReason>? MessageDropped;

    private bool OnBadMessage(NetConnection connection, NetDropReason reason)
    {
        MessageDropped?.Invoke(reason);
        if (!connection.BadData.Record(_session.Now)) return true;
        if (connection.IsLocal) return true; // our own client: a bug here, not an attack
        Log.Warning($"Disconnecting {connection}: it keeps sending bad data ({connection.BadData.Total} dropped messages).");
        connection.Disconnect(NetDisconnectReason.BadData);
        HoldOff(connection);
        return false;
    }
}
