/*
 * Switches scenes by making every connection not ready, telling remote clients the scene name, and
 * then loading it on the server. Objects are shown to a client again once it is made ready anew.
 */
using Engine.Net.Serialization;

namespace Engine.Net.Replication;

/// <summary>Moving the server and its clients to another scene.</summary>
public sealed partial class NetServer
{
    internal void ChangeScene(string sceneName)
    {
        var world = _session.World;
        if (!world.Scenes.IsRegistered(sceneName))
        {
            Log.Error($"Scene \"{sceneName}\" is not registered; the server stays where it is.");
            return;
        }
        _spawnWriter.Reset();
        int start = MessageFrame.Begin(_spawnWriter, MessageTypes.SceneChange);
        _spawnWriter.WriteString(sceneName);
        MessageFrame.End(_spawnWriter, start);
        foreach (var connection in _connections)
        {
            connection.IsReady = false;
            // Without this, ShowTo would take the client for one that still has the object and
            // skip the spawn message.
            foreach (var identity in _spawned) identity.Observers.Remove(connection);
            if (!connection.IsLocal) connection.SendFrame(_spawnWriter.WrittenSpan);
        }
        var local = _session.Client;
        if (local is { IsLocal: true, Connection: { } clientSide })
        {
            clientSide.IsReady = false;
            _session.OnMadeNotReady(clientSide);
        }
        world.Scenes.LoadAsync(sceneName, additive: false).OnCompleted(_ =>
        {
            // The load finishes later, when the server may have stopped; the host's client is
            // looked up afresh for the same reason.
            if (!IsActive) return;
            _session.OnServerSceneLoaded(sceneName);
            if (_session.Client is { IsLocal: true, Connection: { } hostClient }) _session.OnClientSceneLoaded(hostClient);
        });
    }
}
