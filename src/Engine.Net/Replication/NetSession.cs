using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>
/// The network manager of one world: starts a server on a port, a client to an address and port, or both in
/// one process (a host); knows the object templates and the player template; and reports connection and player
/// events through its notification methods, which a game subclass overrides (calling the base keeps the default
/// behaviour described on each).
/// </summary>
public partial class NetSession : Component
{
    [NotCopied] private readonly NetWriter _callWriter = new(256);
    [NotCopied] private NetServer? _server;
    [NotCopied] private NetClient? _client;

    /// <summary>The template the server copies for every client's player object.</summary>
    public SceneObject? PlayerTemplate { get; set; }

    /// <summary>Server address a client connects to.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>Port the server listens on and a client connects to.</summary>
    public int Port { get; set; } = 7777;

    public int MaxConnections { get; set; } = 32;

    /// <summary>Server: connections one address may hold at once (players behind one router share an address).</summary>
    public int MaxConnectionsPerAddress { get; set; } = DefaultMaxConnectionsPerAddress;
    public const int DefaultMaxConnectionsPerAddress = 4;

    /// <summary>Server: a new connection that has not become ready this long after connecting is closed.</summary>
    public double ReadyDeadlineSeconds { get; set; } = 5;

    /// <summary>Server: what each client may send, and how far behind it may fall.</summary>
    public MessageBudgetSettings Budget { get; set; } = new();

    /// <summary>Server: after a connection is cut off for bad data or flooding, its address is refused this long.</summary>
    public double HoldOffSeconds { get; set; } = 10;

    /// <summary>Checked on every connect request; builds with another key are refused.</summary>
    public string VersionKey { get; set; } = new TransportSettings().VersionKey;

    /// <summary>A connected client asks for its player object by itself.</summary>
    public bool AutoAddPlayer { get; set; } = true;

    /// <summary>
    /// Player objects one connection may ask for; further requests are dropped. A client also accepts no more
    /// player objects of its own than this from its server.
    /// </summary>
    public int MaxPlayersPerConnection { get; set; } = 1;

    /// <summary>Client: objects it takes from its server; a server that sends more is left.</summary>
    public int MaxClientObjects { get; set; } = 4096;

    /// <summary>Movement snapshots per second.</summary>
    public float SnapshotRate { get; set; } = 20f;

    /// <summary>Which objects each client gets in every snapshot and how far ones share a byte budget.</summary>
    public SnapshotInterest Interest { get; set; } = new();

    /// <summary>How far behind the newest snapshot remote objects are drawn, in seconds.</summary>
    public double InterpolationDelay { get; set; } = 0.1;

    /// <summary>Stage box and steps for movement quantization; the same on every peer.</summary>
    public MotionQuantizer Quantizer { get; set; } = MotionQuantizer.Default;

    /// <summary>Creates the transport for a role (true: server). Defaults to UDP.</summary>
    [field: NotCopied] public Func<bool, TransportSettings, INetTransport>? TransportFactory { get; set; }

    /// <summary>Where a client puts the objects the server spawns; null: the top of the active scene.</summary>
    public SceneObject? ClientSpawnParent { get; set; }

    [field: NotCopied] public NetTemplates Templates { get; } = new();

    public NetServer? Server => _server;
    public NetClient? Client => _client;

    public bool IsServerActive => _server?.IsActive == true;
    public bool IsClientActive => _client?.IsActive == true;

    /// <summary>Server and client run in this process.</summary>
    public bool IsHost => IsServerActive && _client?.IsLocal == true && _client.IsActive;

    internal NetWriter CallWriter => _callWriter;
    internal double Now => HasWorld ? World.Time.RealtimeSinceStartup : 0;
    internal float SnapshotInterval => 1f / Math.Clamp(SnapshotRate, 1f, 120f);

    /// <summary>The session the world's network system pumps (the first one), or null.</summary>
    public static NetSession? Of(World world)
    {
        var system = world.GetSystem<NetSystem>();
        return system is { Sessions.Count: > 0 } ? system.Sessions[0] : null;
    }

    /// <summary>Starts listening on <see cref="Port"/>; false when the server runs already or the port is taken.</summary>
    public bool StartServer()
    {
        if (IsServerActive) return false;
        Attach();
        RegisterPlayerTemplate();
        var server = new NetServer(this);
        if (!server.Start(CreateTransport(server: true), Port)) return false;
        _server = server;
        OnServerStarted();
        return true;
    }

    /// <summary>Starts connecting to <see cref="Address"/>:<see cref="Port"/>; the outcome arrives as a notification.</summary>
    public NetClient? StartClient()
    {
        if (IsClientActive) return null;
        Attach();
        RegisterPlayerTemplate();
        var client = new NetClient(this);
        _client = client;
        if (!client.Start(CreateTransport(server: false), Address, Port))
        {
            _client = null;
            return null;
        }
        OnClientStarted(client);
        return client;
    }

    /// <summary>Starts a server and this process's own client, joined without a network.</summary>
    public bool StartHost()
    {
        if (IsServerActive || IsClientActive) return false;
        Attach();
        RegisterPlayerTemplate();
        OnHostStarted();
        if (!StartServer()) return false;
        var client = new NetClient(this);
        _client = client;
        client.StartLocal(_server!.ConnectLocalClient());
        OnClientStarted(client);
        return true;
    }

    /// <summary>Stops the server; every client is told <paramref name="reason"/> as its connection closes.</summary>
    public void StopServer(NetDisconnectReason reason = NetDisconnectReason.ServerStopping)
    {
        var server = _server;
        if (server == null) return;
        if (_client?.IsLocal == true) StopClient();
        server.Stop(reason);
        _server = null;
        OnServerStopped();
    }

    /// <summary>Stops the client; the server is told <paramref name="reason"/> as the connection closes.</summary>
    public void StopClient(NetDisconnectReason reason = NetDisconnectReason.ClientLeaving)
    {
        var client = _client;
        if (client == null) return;
        _client = null;
        client.Stop(reason);
        OnClientStopped();
    }

    public void StopHost()
    {
        bool wasHost = IsHost;
        StopClient();
        StopServer();
        if (wasHost) OnHostStopped();
    }

    /// <summary>Stops whatever runs: client, server or both.</summary>
    public void Shutdown()
    {
        if (IsHost) StopHost();
        else
        {
            StopClient();
            StopServer();
        }
    }

    internal void Poll()
    {
        _server?.Poll();
        _client?.Poll();
        _client?.UpdateRemoteMotion();
    }

    internal void EndFrame()
    {
        _client?.EndFrame();
        _server?.EndFrame();
    }

    /// <summary>A spawned object was destroyed by game code rather than through the network.</summary>
    internal void OnIdentityDestroyed(NetIdentity identity)
    {
        if (identity.IsServer && _server != null) _server.OnSpawnedObjectDestroyed(identity);
        if (identity.IsClient && _client != null) _client.OnObjectDestroyedLocally(identity);
    }

    protected override void OnCreated() => Attach();

    protected override void OnDestroyed()
    {
        Shutdown();
        World.GetSystem<NetSystem>()?.Remove(this);
    }

    private void Attach()
    {
        if (HasWorld) World.GetOrAddSystem<NetSystem>().Add(this);
    }

    private void RegisterPlayerTemplate()
    {
        if (PlayerTemplate != null && PlayerTemplate.GetComponent<NetIdentity>() is { } identity &&
            (identity.AssetId == 0 || !Templates.TryGet(identity.AssetId, out _)))
            Templates.Register(PlayerTemplate);
    }

    private INetTransport CreateTransport(bool server)
    {
        var settings = new TransportSettings { MaxConnections = MaxConnections, VersionKey = VersionKey };
        return TransportFactory?.Invoke(server, settings) ?? new LiteNetTransport(settings);
    }
}
