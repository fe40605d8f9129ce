using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>
/// The client role of a session: the connection to the server (over a transport, or in-process on a host),
/// the objects the server sent, custom message handlers, and the movement received and sent.
/// </summary>
public sealed partial class NetClient : ITransportListener, ISnapshotObjectFilter
{
    private readonly NetSession _session;
    private readonly MessageDispatcher<NetConnection> _dispatcher;
    private readonly Dictionary<uint, NetIdentity> _objects = new();
    private readonly List<NetIdentity> _localPlayers = new();
    private readonly NetWriter _writer = new(256);
    private INetTransport? _transport;
    private LocalLink? _link;
    private bool _localConnectPending;

    internal NetClient(NetSession session)
    {
        _session = session;
        // Once this side has closed the connection, the rest of what arrived is not read.
        _dispatcher = new MessageDispatcher<NetConnection>("client", OnBadMessage, static c => c.LogLimit)
        {
            Admitter = static (c, _, _) => c.IsConnected ? FrameAdmission.Handle : FrameAdmission.Stop,
        };
        RegisterBuiltInHandlers();
        Clock = new SnapshotClock(session.SnapshotInterval, session.InterpolationDelay);
    }

    /// <summary>Started and not stopped (connecting counts).</summary>
    public bool IsActive { get; private set; }

    /// <summary>This is a host's own client, joined to the server in-process.</summary>
    public bool IsLocal => _link != null;

    /// <summary>The connection to the server; exists from the start, connected once the server accepted.</summary>
    public NetConnection? Connection { get; private set; }

    public bool IsConnected => Connection?.IsConnected == true;

    /// <summary>This client's own player objects, in the order they arrived.</summary>
    public IReadOnlyList<NetIdentity> LocalPlayers => _localPlayers;

    /// <summary>Number of replicated objects this client knows.</summary>
    public int ObjectCount => _objects.Count;

    public IEnumerable<NetIdentity> Objects => _objects.Values;

    public bool TryGetObject(NetId netId, out NetIdentity identity) => _objects.TryGetValue(netId.Value, out identity!);

    /// <summary>Maps this client's clock to the server's snapshot time.</summary>
    public SnapshotClock Clock { get; }

    /// <summary>The server time remote objects are drawn at now.</summary>
    public double RenderTime => Clock.RenderTime(_session.Now);

    /// <summary>Registers a handler for a custom message type (48 and up) from the server.</summary>
    public void RegisterHandler(ushort type, NetMessageHandler<NetConnection> handler)
    {
        CustomTypes.Check(type);
        _dispatcher.Register(type, handler);
    }

    /// <summary>Sends a custom message to the server; false when not connected.</summary>
    public bool Send(ushort type, INetMessage message, NetChannel channel = NetChannel.Reliable) =>
        Connection?.Send(type, message, channel) == true;

    /// <summary>Tells the server this client wants its objects.</summary>
    public void Ready()
    {
        if (Connection is not { IsConnected: true } connection || connection.IsReady) return;
        connection.IsReady = true;
        SendEmpty(MessageTypes.Ready);
    }

    /// <summary>Asks the server for a player object; <paramref name="extra"/> travels with the request.</summary>
    public void AddPlayer(INetMessage? extra = null)
    {
        if (Connection is not { IsConnected: true } connection) return;
        _writer.Reset();
        int start = MessageFrame.Begin(_writer, MessageTypes.AddPlayer);
        extra?.Serialize(_writer);
        MessageFrame.End(_writer, start);
        connection.SendFrame(_writer.WrittenSpan);
    }

    /// <summary>Asks the server to remove one of this client's player objects.</summary>
    public void RemovePlayer(NetIdentity player)
    {
        if (Connection is not { IsConnected: true } connection) return;
        _writer.Reset();
        int start = MessageFrame.Begin(_writer, MessageTypes.RemovePlayer);
        _writer.WriteNetId(player.NetId);
        MessageFrame.End(_writer, start);
        connection.SendFrame(_writer.WrittenSpan);
    }

    /// <summary>Closes the connection, telling the server why; the disconnect notification follows.</summary>
    public void Disconnect(NetDisconnectReason reason = NetDisconnectReason.ClientLeaving) => Connection?.Disconnect(reason);

    internal bool Start(INetTransport transport, string address, int port)
    {
        transport.Listener = this;
        IsActive = true;
        Connection = new NetConnection(0, transport, null, isServerSide: false, _dispatcher, () => _session.Now);
        _transport = transport;
        if (!transport.StartClient(address, port))
        {
            Log.Error($"Client could not start connecting to {address}:{port}.");
            IsActive = false;
            transport.Dispose();
            _transport = null;
            Connection = null;
            return false;
        }
        return true;
    }

    internal void StartLocal(LocalLink link)
    {
        _link = link;
        IsActive = true;
        Connection = new NetConnection(0, null, link, isServerSide: false, _dispatcher, () => _session.Now);
        _localConnectPending = true;
    }

    internal void Stop(NetDisconnectReason reason)
    {
        if (!IsActive) return;
        IsActive = false;
        Connection?.Disconnect(reason);
        if (Connection != null) Connection.IsConnected = false;
        DestroyAllObjects();
        _receiver.Reset();
        Clock.Reset();
        _transport?.Shutdown(reason);
        _transport?.Dispose();
        _transport = null;
    }

    internal void Poll()
    {
        if (!IsActive) return;
        _transport?.Poll();
        if (_link == null || Connection == null) return;
        if (_localConnectPending)
        {
            _localConnectPending = false;
            Connection.IsConnected = true;
            _session.OnConnectedToServer(Connection);
        }
        while (IsActive && _link.ToClient.Count > 0) _dispatcher.DispatchPacket(Connection, _link.ToClient.Dequeue());
        if (IsActive && _link.Closed) LostConnection();
    }

    /// <summary>After receiving: every copy that another peer moves is placed at the render time.</summary>
    internal void UpdateRemoteMotion()
    {
        if (!IsActive || IsLocal) return;
        double delta = _session.HasWorld ? _session.World.Time.UnscaledDeltaTime : 0;
        foreach (var identity in _objects.Values)
            if (identity.Motion is { } motion && !identity.IsServer) motion.UpdateRemote(this, delta);
    }

    internal void EndFrame()
    {
        if (!IsActive) return;
        SendOwnerMotionIfDue(withAcknowledgement: AcknowledgeSnapshots());
        Connection?.Flush();
        Connection?.LogLimit.Report();
        _transport?.Flush();
    }

    void ITransportListener.OnTransportConnected(int connectionId)
    {
        if (Connection == null) return;
        Connection.IsConnected = true;
        _session.OnConnectedToServer(Connection);
    }

    void ITransportListener.OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason)
    {
        var info = new NetDisconnectInfo(cause, reason);
        // A close this side asked for keeps the reason it gave.
        if (Connection != null && (cause != DisconnectCause.Closed || Connection.EndInfo is null)) Connection.EndInfo = info;
        if (cause is DisconnectCause.Rejected or DisconnectCause.ConnectionFailed)
            _session.OnClientFault(Connection, $"Connection failed: {info}.");
        LostConnection();
    }

    void ITransportListener.OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel)
    {
        if (Connection != null) _dispatcher.DispatchPacket(Connection, data);
    }

    void ITransportListener.OnTransportError(int connectionId, string message) => _session.OnClientFault(Connection, message);

    /// <summary>
    /// Removes every object the server sent (it sends them again when this client is ready again), each told of
    /// its despawn once, with its network id still set, as when the server destroys it. On a host the server's
    /// objects stay; they only stop being this client's.
    /// </summary>
    private void DestroyAllObjects()
    {
        foreach (var identity in _objects.Values.ToArray())
        {
            if (identity.IsServer)
            {
                identity.IsClient = false;
                identity.IsLocalPlayer = false;
                identity.HasAuthority = false;
                continue;
            }
            if (!identity.Despawning)
                foreach (var component in identity.NetComponents) component.NotifyDespawned();
            identity.Despawning = true;
            identity.ResetNetworkState();
            if (identity.HasWorld) identity.World.Destroy(identity.Object);
        }
        _objects.Clear();
        _localPlayers.Clear();
        _ownerSent.Clear();
    }

    private void LostConnection()
    {
        var connection = Connection;
        if (connection == null) return;
        connection.EndInfo ??= new NetDisconnectInfo(DisconnectCause.RemoteClosed, NetDisconnectReason.None);
        connection.IsConnected = false;
        connection.IsReady = false;
        _session.OnDisconnectedFromServer(connection);
    }

    private void SendEmpty(ushort type)
    {
        _writer.Reset();
        int start = MessageFrame.Begin(_writer, type);
        MessageFrame.End(_writer, start);
        Connection?.SendFrame(_writer.WrittenSpan);
    }

    private bool OnBadMessage(NetConnection connection, NetDropReason reason)
    {
        if (!connection.BadData.Record(_session.Now)) return true;
        if (IsLocal) return true;
        Log.Warning($"Disconnecting from the server: it keeps sending bad data ({connection.BadData.Total} dropped messages).");
        connection.Disconnect(NetDisconnectReason.BadData);
        return false;
    }
}
