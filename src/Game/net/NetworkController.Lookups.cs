using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace StreetPanic;

/// <summary>Finding avatars: by connection, by network id, at random, and the local client's own.</summary>
public sealed partial class NetworkController
{
    /// <summary>The first of the connection's player objects that carries a <see cref="Player"/>; none for no connection.</summary>
    public Player? GetPlayerInConnection(NetConnection? connection)
    {
        if (connection is null) return null;
        foreach (var entry in connection.PlayerObjects)
        {
            // An entry whose object is already gone counts as no player.
            if (!IsAlive(entry) || entry.Object.GetComponent<Player>() is not { } player || !IsAlive(player)) continue;
            return player;
        }
        return null;
    }

    /// <summary>The connected player whose avatar has <paramref name="netId"/>, walking the server's connections in order.</summary>
    public Player? GetPlayer(NetId netId)
    {
        if (Server is not { } server) return null;
        foreach (var connection in server.Connections)
        {
            var player = GetPlayerInConnection(connection);
            if (player is not null && player.NetId == netId) return player;
        }
        return null;
    }

    /// <summary>
    /// The player of one connection picked uniformly at random; none when there are no connections or the picked
    /// connection has no player yet (no second pick is made).
    /// </summary>
    public Player? GetRandomPlayer()
    {
        if (Server is not { } server || server.Connections.Count == 0) return null;
        return GetPlayerInConnection(server.Connections[Rand.Range(0, server.Connections.Count)]);
    }

    /// <summary>On a client: the avatar of its first local player entry; none before it has one.</summary>
    public Player? GetLocalPlayer()
    {
        if (Client is not { } client || client.LocalPlayers.Count == 0) return null;
        var entry = client.LocalPlayers[0];
        return IsAlive(entry) ? entry.Object.GetComponent<Player>() : null;
    }
}
