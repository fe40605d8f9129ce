/*
 * Logs each session notification around its default behaviour and hooks the game's own bookkeeping
 * into three of them. A leaving client goes through RemovePlayer, so listeners of onRemovePlayer
 * hear of its avatar, while connecting and disconnecting feed the record that TakeServerLoss and
 * lastConnectFailure read. That bookkeeping runs before the base call, so the default behaviour
 * and whatever it triggers already find it done. No override catches exceptions: a "B " line
 * without its "A " line means that the default behaviour, or the work before it, threw.
 */
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace StreetPanic;

/// <summary>
/// Every notification of the session, wrapped in a "B " line before and an "A " line after its default
/// behaviour. Only a leaving client and a player request add work of their own.
/// </summary>
public sealed partial class NetworkController
{
    protected override void OnClientJoined(NetConnection connection)
    {
        Log.Info($"B OnClientJoined():{connection.Id}");
        base.OnClientJoined(connection);
        Log.Info($"A OnClientJoined():{connection.Id}");
    }

    /// <summary>
    /// Looks only at the connection's first player object, unlike GetPlayerInConnection, which
    /// walks on past dead entries. With no entry, a dead one or one without a Player, nothing is
    /// announced and only the default behaviour runs. RemovePlayer ignores an avatar whose removal
    /// was already announced, so a second path to it does not notify twice.
    /// </summary>
    protected override void OnClientLeft(NetConnection connection)
    {
        Log.Info($"B OnClientLeft():{connection.Id} {connection.EndInfo}");
        // Announce the avatar while it still exists; the default behaviour then destroys it.
        if (connection.PlayerObjects.Count > 0 && IsAlive(connection.PlayerObjects[0]) &&
            connection.PlayerObjects[0].Object.GetComponent<Player>() is { } player)
            RemovePlayer(player);
        base.OnClientLeft(connection);
        Log.Info($"A OnClientLeft():{connection.Id}");
    }

    protected override void OnClientReadied(NetConnection connection)
    {
        Log.Info($"B OnClientReadied():{connection.Id}");
        base.OnClientReadied(connection);
        Log.Info($"A OnClientReadied():{connection.Id}");
    }

    protected override void OnPlayerRequested(NetConnection connection)
    {
        Log.Info($"B OnPlayerRequested():{connection.Id}");
        base.OnPlayerRequested(connection);
        Log.Info($"A OnPlayerRequested():{connection.Id}");
        Log.Info($"A OnPlayerRequestedInternal():{connection.Id}");
    }

    /// <summary>
    /// The overload for a request that carries extra data. Both overloads end with the same
    /// OnPlayerRequestedInternal line, so that line marks a handled request of either kind.
    /// </summary>
    protected override void OnPlayerRequested(NetConnection connection, NetReader extraData)
    {
        Log.Info($"B OnPlayerRequested(extra):{connection.Id}");
        base.OnPlayerRequested(connection, extraData);
        Log.Info($"A OnPlayerRequested(extra):{connection.Id}");
        Log.Info($"A OnPlayerRequestedInternal():{connection.Id}");
    }

    protected override void OnPlayerRemovalRequested(NetConnection connection, NetIdentity player)
    {
        Log.Info($"B OnPlayerRemovalRequested():{connection.Id}");
        base.OnPlayerRemovalRequested(connection, player);
        Log.Info($"A OnPlayerRemovalRequested():{connection.Id}");
    }

    /// <summary>
    /// The connection may be null for a fault tied to none; the id is then left blank in both
    /// lines.
    /// </summary>
    protected override void OnServerFault(NetConnection? connection, string message)
    {
        Log.Info($"B OnServerFault():{connection?.Id} {message}");
        base.OnServerFault(connection, message);
        Log.Info($"A OnServerFault():{connection?.Id}");
    }

    protected override void OnServerSceneLoaded(string sceneName)
    {
        Log.Info($"B OnServerSceneLoaded():{sceneName}");
        base.OnServerSceneLoaded(sceneName);
        Log.Info($"A OnServerSceneLoaded():{sceneName}");
    }

    protected override void OnConnectedToServer(NetConnection connection)
    {
        Log.Info($"B OnConnectedToServer():{connection.Id}");
        // Sets the flag that NoteDisconnected later reads: with it a disconnect counts as a lost
        // server, without it as a failed attempt.
        NoteConnected();
        base.OnConnectedToServer(connection);
        Log.Info($"A OnConnectedToServer():{connection.Id}");
    }

    protected override void OnDisconnectedFromServer(NetConnection connection)
    {
        Log.Info($"B OnDisconnectedFromServer():{connection.Id} {connection.EndInfo}");
        // Must see the flag from NoteConnected, which it clears. An end with cause Closed and
        // reason ClientLeaving is recorded neither as a loss nor as a failure.
        NoteDisconnected(connection);
        base.OnDisconnectedFromServer(connection);
        Log.Info($"A OnDisconnectedFromServer():{connection.Id}");
    }

    protected override void OnClientFault(NetConnection? connection, string message)
    {
        Log.Info($"B OnClientFault():{connection?.Id} {message}");
        base.OnClientFault(connection, message);
        Log.Info($"A OnClientFault():{connection?.Id}");
    }

    protected override void OnMadeNotReady(NetConnection connection)
    {
        Log.Info($"B OnMadeNotReady():{connection.Id}");
        base.OnMadeNotReady(connection);
        Log.Info($"A OnMadeNotReady():{connection.Id}");
    }

    protected override void OnClientSceneLoaded(NetConnection connection)
    {
        Log.Info($"B OnClientSceneLoaded():{connection.Id}");
        base.OnClientSceneLoaded(connection);
        Log.Info($"A OnClientSceneLoaded():{connection.Id}");
    }

    protected override void OnServerStarted()
    {
        Log.Info($"B OnServerStarted():{Port}");
        base.OnServerStarted();
        Log.Info($"A OnServerStarted():{Port}");
    }

    protected override void OnServerStopped()
    {
        Log.Info("B OnServerStopped():");
        base.OnServerStopped();
        Log.Info("A OnServerStopped():");
    }

    /// <summary>
    /// Address and Port were set just before StartClient: from serverAddress and serverPort, or,
    /// when the directory was asked, from its pick. The client has only started here; NoteConnected
    /// waits for OnConnectedToServer.
    /// </summary>
    protected override void OnClientStarted(NetClient client)
    {
        Log.Info($"B OnClientStarted():{Address}:{Port}");
        base.OnClientStarted(client);
        Log.Info($"A OnClientStarted():{Address}:{Port}");
    }

    /// <summary>
    /// Nothing here clears the record of how the connection ended; a pending loss stays until
    /// TakeServerLoss or the next ConnectServer.
    /// </summary>
    protected override void OnClientStopped()
    {
        Log.Info("B OnClientStopped():");
        base.OnClientStopped();
        Log.Info("A OnClientStopped():");
    }

    protected override void OnHostStarted()
    {
        Log.Info("B OnHostStarted():");
        base.OnHostStarted();
        Log.Info("A OnHostStarted():");
    }

    protected override void OnHostStopped()
    {
        Log.Info("B OnHostStopped():");
        base.OnHostStopped();
        Log.Info("A OnHostStopped():");
    }
}
