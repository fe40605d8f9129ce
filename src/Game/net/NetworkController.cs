using Engine;
using Engine.Net.Replication;
using Engine.Net.Transport;

namespace StreetPanic;

/// <summary>
/// The network component of the base scene: decides the role from the command line ("-server" exactly makes
/// the dedicated server), starts the server or connects the client when the lobby asks, announces players that
/// join or leave, and answers lookups of avatars. It keeps no player list of its own: every lookup walks the
/// server's connections.
/// </summary>
public sealed partial class NetworkController : NetSession
{
    /// <summary>The port the dedicated server always listens on.</summary>
    public const int DefaultPort = 7777;
    public const string DefaultServerAddress = "127.0.0.1";
    /// <summary>Stored setting with the client build's server address.</summary>
    public const string ServerAddressSetting = "ServerAddress";
    /// <summary>Command-line option that moves both the listening and the connecting port (test runs).</summary>
    /// <summary>Builds with another key cannot talk to this one.</summary>
    public const string GameVersionKey = "street-panic-4";

    [NotCopied] private string _serverAddress = DefaultServerAddress;
    [NotCopied] private int _serverPort = DefaultPort;
    [NotCopied] private int _listenPort = DefaultPort;
    [NotCopied] private bool _isServerMode;

    /// <summary>Told of every avatar that registers itself on the server.</summary>
    [NotCopied] public Action<Player>? onAddPlayer;

    /// <summary>Told of every avatar whose network object goes away, and on the server of leaving clients.</summary>
    [NotCopied] public Action<Player>? onRemovePlayer;

    /// <summary>The single controller; null without one.</summary>
    public static NetworkController? instance => CurrentInstance<NetworkController>();

    /// <summary>The address the client connects to.</summary>
    public string serverAddress
    {
        get => _serverAddress;
        set => _serverAddress = value;
    }

    /// <summary>The port the client connects to.</summary>
    public int serverPort
    {
        get => _serverPort;
        set => _serverPort = value;
    }

    /// <summary>The port <see cref="ExecutetServer"/> listens on: 7777 unless the command line names another.</summary>
    public int listenPort => _listenPort;

    public bool isServerMode
    {
        get => _isServerMode;
        set => _isServerMode = value;
    }

    /// <summary>A server or a client runs (a client counts from the moment it starts connecting).</summary>
    public bool isNetworkActive => IsServerActive || IsClientActive;

    /// <summary>This process's client is connected to a server.</summary>
    public bool isClientConnected => Client?.IsConnected == true;

    protected override void OnCreated()
    {
        World.Services.Set(this);
        base.OnCreated();
        VersionKey = GameVersionKey;
        ReadCommandLine();
        ReadSettings();
        RegisterNetworkTemplates();
    }

    protected override void OnStarted()
    {
        // The hub's start-up fade may still run now; the request waits until the hub can accept it.
        if (_isServerMode) AppController.TransitionWhenReady(LobbyScene.Name);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        World.Services.Remove(this);
    }

    /// <summary>Starts listening on <see cref="listenPort"/>, whatever <see cref="serverPort"/> holds; false when it fails.</summary>
    public bool ExecutetServer()
    {
        Log.Info("ExecutetServer()");
        Port = _listenPort;
        if (!StartServer()) return false;
        Log.Info($"GameServer: listening on UDP port {_listenPort} on every address of this machine");
        return true;
    }

    /// <summary>Starts connecting to <see cref="serverAddress"/>:<see cref="serverPort"/>; the outcome arrives later.</summary>
    public void ConnectServer()
    {
        ForgetLastConnection();
        // "auto": the server directory names the server first.
        if (ConnectThroughDirectory()) return;
        Address = _serverAddress;
        Port = _serverPort;
        if (StartClient() is not null) return;
        // Not even started (a transport that cannot resolve the address at once, for one): a failed attempt like any
        // other, though the player is pointed at the address rather than at a server that may well be running. The
        // UDP transport looks a host name up off the frame; a name it does not find ends the attempt later, with
        // DisconnectCause.AddressNotFound, which tells the player the same.
        _lastConnectFailure = new NetDisconnectInfo(DisconnectCause.ConnectionFailed, NetDisconnectReason.None);
        _lastConnectNeverStarted = true;
        Log.Info(ConnectFailedLogPrefix + _lastConnectFailure);
    }

    /// <summary>Announces an avatar that registered itself (server side).</summary>
    public void AddPlayer(Player player)
    {
        Log.Info("AddPlayer:" + player.NetId);
        onAddPlayer?.Invoke(player);
    }

    /// <summary>Announces an avatar that goes away; each avatar once.</summary>
    public void RemovePlayer(Player player)
    {
        if (!player.MarkRemovalAnnounced()) return;
        Log.Info("RemovePlayer:" + player.NetId);
        onRemovePlayer?.Invoke(player);
    }
}
