/*
 * Handles what clients send about readiness, players, commands and the movement of objects they
 * own. RegisterBuiltInHandlers binds a handler to each message type, and the dispatcher passes it
 * the sending connection and a reader. A request that fails a check throws NetDecodeException with
 * a drop reason before it changes an object; accepted ones go on to the session, the command's
 * target or the object's motion. A client must be ready before it can ask for a player.
 */
using Engine.Net.Serialization;
using Engine.Net.Snapshots;

namespace Engine.Net.Replication;

/// <summary>What the server does with the layer's own messages from clients.</summary>
public sealed partial class NetServer
{
    /// <summary>
    /// Reused for the extra data of each player request, so its content holds only until the next
    /// such request.
    /// </summary>
    private readonly NetReader _extra = new();

    private void RegisterBuiltInHandlers()
    {
        _dispatcher.Register(MessageTypes.Ready, OnReady);
        _dispatcher.Register(MessageTypes.AddPlayer, OnAddPlayer);
        _dispatcher.Register(MessageTypes.RemovePlayer, OnRemovePlayer);
        _dispatcher.Register(MessageTypes.Command, OnCommand);
        _dispatcher.Register(MessageTypes.SnapshotAck, OnSnapshotAck);
        _dispatcher.Register(MessageTypes.OwnerMotion, OnOwnerMotion);
    }

    private void OnReady(NetConnection connection, NetReader reader)
    {
        if (connection.IsReady) return;
        // ReadyAt keeps the first time only: a scene change clears IsReady but not HasBeenReady,
        // so the wait for a player in IsHalfJoined does not start over.
        if (!connection.HasBeenReady)
        {
            connection.HasBeenReady = true;
            connection.ReadyAt = _session.Now;
        }
        _session.OnClientReadied(connection);
    }

    private void OnAddPlayer(NetConnection connection, NetReader reader)
    {
        if (!connection.IsReady)
            throw new NetDecodeException(NetDropReason.NotAllowed, "player requested before the client was ready");
        if (connection.PlayerObjects.Count >= _session.MaxPlayersPerConnection)
            throw new NetDecodeException(NetDropReason.NotAllowed, $"player requested beyond the limit of {_session.MaxPlayersPerConnection}");
        if (reader.AtEnd)
        {
            _session.OnPlayerRequested(connection);
            return;
        }
        reader.ReadSubReader(reader.Remaining, _extra);
        _session.OnPlayerRequested(connection, _extra);
    }

    private void OnRemovePlayer(NetConnection connection, NetReader reader)
    {
        var netId = reader.ReadNetId();
        foreach (var player in connection.PlayerObjects)
        {
            if (player.NetId == netId)
            {
                // Returning at once matters: destroying the player takes it out of PlayerObjects,
                // and continuing the loop over a changed list would throw.
                _session.OnPlayerRemovalRequested(connection, player);
                return;
            }
        }
        throw new NetDecodeException(NetDropReason.NotAllowed, $"remove player {netId}: not a player of this connection");
    }

    private void OnCommand(NetConnection connection, NetReader reader)
    {
        uint id = reader.ReadPackedUInt32();
        var netId = reader.ReadNetId();
        if (!_objects.TryGetValue(netId.Value, out var identity))
            throw new NetDecodeException(NetDropReason.UnknownId, $"command {unchecked((int)id)} for unknown object {netId}");
        // An object without an owner fails here too, since null never matches the sender.
        if (!ReferenceEquals(identity.Owner, connection))
            throw new NetDecodeException(NetDropReason.NotAllowed, $"command {unchecked((int)id)} for object {netId}, which this connection does not own");
        if (!NetCallTable.TryResolve(NetCallKind.Command, id, identity, out var call, out var target))
        {
            // Both cases are refused alike; the text only tells a known command sent to the wrong
            // object from an unknown id. LogLimit holds back the log line, not the exception.
            string why = _session.Templates.DeclaresCall(NetCallKind.Command, id) ? "the object has no component of the command's class" : "no such command";
            if (connection.LogLimit.Allow("unresolved command", LogLevel.Error))
                Log.Error($"Command {unchecked((int)id)} for {identity}: {why}.");
            throw new NetDecodeException(NetDropReason.UnknownId, $"command {unchecked((int)id)}: {why}");
        }
        call.Invoker(target, reader);
    }

    private void OnOwnerMotion(NetConnection connection, NetReader reader)
    {
        var netId = reader.ReadNetId();
        var state = OwnerMotionCodec.Read(reader, out uint sequence);
        if (!_objects.TryGetValue(netId.Value, out var identity))
            throw new NetDecodeException(NetDropReason.UnknownId, $"movement for unknown object {netId}");
        if (!ReferenceEquals(identity.Owner, connection))
            throw new NetDecodeException(NetDropReason.NotAllowed, $"movement for object {netId}, which this connection does not own");
        var motion = identity.Motion;
        if (motion == null || !motion.OwnerMoves)
            throw new NetDecodeException(NetDropReason.NotAllowed, $"movement for object {netId}, which its owner does not move");
        // Checked before the sequence is stored, so a refused movement cannot make a later valid
        // one look old.
        if (!_session.Quantizer.InRange(state))
            throw new NetDecodeException(NetDropReason.Malformed, $"movement for object {netId} outside the stage");
        // Equal numbers count as old, so duplicates are dropped: with 7 stored, 6 and 7 end here
        // and 8 is applied.
        if (sequence <= motion.OwnerSequence) return; // overtaken by a newer one
        motion.OwnerSequence = sequence;
        motion.ApplyState(state, _session.Quantizer);
    }
}
