/*
 * Lets a test follow a session's life through the names of the notifications it receives. Each
 * override appends a short note to Notes and then calls the base method, so the session still
 * behaves as a plain NetSession. Because the note comes first, a notification raised from inside a
 * base call is listed after the one that caused it. Tests compare these strings, so changing one
 * changes what they must expect.
 */
using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace Engine.Net.Tests.Support;

/// <summary>A session that writes down every notification it hears, then does the default.</summary>
public sealed class RecordingSession : NetSession
{
    public List<string> Notes { get; } = new();

    /// <summary>
    /// The overrides repeat "protected internal", which C# accepts only where the base class's
    /// internals are visible to this assembly.
    /// </summary>
    protected internal override void OnClientJoined(NetConnection connection) { Notes.Add("client-joined"); base.OnClientJoined(connection); }
    /// <summary>
    /// The count is taken before the base call, so it tells how many player objects the connection
    /// still held when the notification arrived.
    /// </summary>
    protected internal override void OnClientLeft(NetConnection connection) { Notes.Add($"client-left:{connection.PlayerObjects.Count}"); base.OnClientLeft(connection); }
    protected internal override void OnClientReadied(NetConnection connection) { Notes.Add("client-ready"); base.OnClientReadied(connection); }
    protected internal override void OnPlayerRequested(NetConnection connection) { Notes.Add("add-player"); base.OnPlayerRequested(connection); }
    /// <summary>
    /// Remaining is read before the base method gets the reader, so it is the size of the extra
    /// data as delivered. The different note also tells this overload from the one without data.
    /// </summary>
    protected internal override void OnPlayerRequested(NetConnection connection, NetReader extraData) { Notes.Add($"add-player-with-data:{extraData.Remaining}"); base.OnPlayerRequested(connection, extraData); }
    protected internal override void OnPlayerRemovalRequested(NetConnection connection, NetIdentity player) { Notes.Add("remove-player"); base.OnPlayerRemovalRequested(connection, player); }
    /// <summary>
    /// The message and the connection are not noted, so a test sees that a fault was reported and
    /// when, but not which one.
    /// </summary>
    protected internal override void OnServerFault(NetConnection? connection, string message) { Notes.Add("server-error"); base.OnServerFault(connection, message); }
    protected internal override void OnServerSceneLoaded(string sceneName) { Notes.Add($"server-scene:{sceneName}"); base.OnServerSceneLoaded(sceneName); }
    protected internal override void OnConnectedToServer(NetConnection connection) { Notes.Add("connected"); base.OnConnectedToServer(connection); }
    protected internal override void OnDisconnectedFromServer(NetConnection connection) { Notes.Add("disconnected"); base.OnDisconnectedFromServer(connection); }
    protected internal override void OnClientFault(NetConnection? connection, string message) { Notes.Add("client-error"); base.OnClientFault(connection, message); }
    protected internal override void OnMadeNotReady(NetConnection connection) { Notes.Add("not-ready"); base.OnMadeNotReady(connection); }
    protected internal override void OnClientSceneLoaded(NetConnection connection) { Notes.Add("client-scene"); base.OnClientSceneLoaded(connection); }
    protected internal override void OnServerStarted() { Notes.Add("server-started"); base.OnServerStarted(); }
    protected internal override void OnServerStopped() { Notes.Add("server-stopped"); base.OnServerStopped(); }
    protected internal override void OnClientStarted(NetClient client) { Notes.Add("client-started"); base.OnClientStarted(client); }
    protected internal override void OnClientStopped() { Notes.Add("client-stopped"); base.OnClientStopped(); }
    protected internal override void OnHostStarted() { Notes.Add("host-started"); base.OnHostStarted(); }
    protected internal override void OnHostStopped() { Notes.Add("host-stopped"); base.OnHostStopped(); }
}
