using Engine.Net.Serialization;

namespace Engine.Net.Replication;

/// <summary>
/// The session's notifications. Each runs on the main thread inside the network's frame processing. Overrides
/// that call the base keep the default behaviour named in the summary.
/// </summary>
public partial class NetSession
{
    // ---- server side -------------------------------------------------------------------------------------

    /// <summary>Server: a client connected. Default: nothing (it asks to become ready by itself).</summary>
    protected internal virtual void OnClientJoined(NetConnection connection) { }

    /// <summary>Server: a client disconnected. Default: its player objects are destroyed everywhere.</summary>
    protected internal virtual void OnClientLeft(NetConnection connection) => _server?.DestroyPlayersForConnection(connection);

    /// <summary>Server: a client became ready. Default: it is sent every existing object.</summary>
    protected internal virtual void OnClientReadied(NetConnection connection) => _server?.SetClientReady(connection);

    /// <summary>
    /// Server: a client asks for its player object. Default: the player template is copied, bound to the
    /// connection and spawned.
    /// </summary>
    protected internal virtual void OnPlayerRequested(NetConnection connection) => CreatePlayerForConnection(connection);

    /// <summary>Server: a client asks for its player object and sent extra data. Default: as without data.</summary>
    protected internal virtual void OnPlayerRequested(NetConnection connection, NetReader extraData) => CreatePlayerForConnection(connection);

    /// <summary>Server: a client asks to remove one of its player objects. Default: the object is destroyed everywhere.</summary>
    protected internal virtual void OnPlayerRemovalRequested(NetConnection connection, NetIdentity player) => _server?.Destroy(player);

    /// <summary>Server: the transport reported an error. Default: nothing.</summary>
    protected internal virtual void OnServerFault(NetConnection? connection, string message) { }

    /// <summary>Server: the scene asked for with <see cref="ChangeServerScene"/> is loaded. Default: nothing.</summary>
    protected internal virtual void OnServerSceneLoaded(string sceneName) { }

    // ---- client side -------------------------------------------------------------------------------------

    /// <summary>Client: connected to the server. Default: becomes ready and, with <see cref="AutoAddPlayer"/>, asks for its player.</summary>
    protected internal virtual void OnConnectedToServer(NetConnection connection)
    {
        _client?.Ready();
        if (AutoAddPlayer) _client?.AddPlayer();
    }

    /// <summary>Client: the connection to the server ended (or never came about). Default: the client stops.</summary>
    protected internal virtual void OnDisconnectedFromServer(NetConnection connection) => StopClient();

    /// <summary>Client: the transport reported an error. Default: nothing.</summary>
    protected internal virtual void OnClientFault(NetConnection? connection, string message) { }

    /// <summary>Client: the server made this client not ready (it changes scene). Default: nothing.</summary>
    protected internal virtual void OnMadeNotReady(NetConnection connection) { }

    /// <summary>
    /// Client: the scene the server moved to is loaded here too. Default: becomes ready again and, with
    /// <see cref="AutoAddPlayer"/>, asks for a player when it has none.
    /// </summary>
    protected internal virtual void OnClientSceneLoaded(NetConnection connection)
    {
        if (_client == null) return;
        _client.Ready();
        if (AutoAddPlayer && _client.LocalPlayers.Count == 0) _client.AddPlayer();
    }

    // ---- start and stop ----------------------------------------------------------------------------------

    protected internal virtual void OnServerStarted() { }
    protected internal virtual void OnServerStopped() { }
    protected internal virtual void OnClientStarted(NetClient client) { }
    protected internal virtual void OnClientStopped() { }
    protected internal virtual void OnHostStarted() { }
    protected internal virtual void OnHostStopped() { }

    // ---- default behaviours, callable from overrides -----------------------------------------------------

    /// <summary>Copies the player template and binds the copy to the connection as its player object.</summary>
    public NetIdentity? CreatePlayerForConnection(NetConnection connection)
    {
        if (_server == null) return null;
        if (PlayerTemplate == null)
        {
            Log.Error("No player template is set; the player object cannot be created.");
            return null;
        }
        var obj = World.Instantiate(PlayerTemplate);
        if (!_server.AddPlayerForConnection(connection, obj))
        {
            World.Destroy(obj);
            return null;
        }
        return obj.GetComponent<NetIdentity>();
    }

    /// <summary>
    /// Server: moves every client to another scene. They become not ready, load it, and ask for objects again
    /// once it is loaded; the server's own load reports <see cref="OnServerSceneLoaded"/>.
    /// </summary>
    public void ChangeServerScene(string sceneName) => _server?.ChangeScene(sceneName);
}
