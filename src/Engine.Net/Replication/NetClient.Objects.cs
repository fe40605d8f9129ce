/*
 * Keeps the client's table of replicated objects in step with the server's messages. The
 * constructor has RegisterBuiltInHandlers bind a handler to each message type; the handlers read
 * their fields in wire order and throw NetDecodeException on input they cannot accept. A spawn
 * must come first, since state, client calls and destroys look the object up by network id in the
 * table that OnSpawn fills. A host's own client skips the spawn messages: ShowHostObject and
 * HideHostObject share the server's identities with it, and RunHostClientCall runs calls on them
 * directly. Both routes meet in Announce and Invoke.
 */
using System.Numerics;
using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>Objects arriving from the server: spawn, state changes, client calls, destruction.</summary>
public sealed partial class NetClient
{
    /// <summary>
    /// Reused by OnSpawn and OnState and pointed at new bytes for each component, so a component
    /// must not keep it after Deserialize returns.
    /// </summary>
    private readonly NetReader _componentReader = new();
    /// <summary>
    /// Only ever raised, by OnSpawn and ShowHostObject; IsStale uses it to tell objects already
    /// gone from objects not yet spawned.
    /// </summary>
    private uint _highestSpawnedId;

    private void RegisterBuiltInHandlers()
    {
        _dispatcher.Register(MessageTypes.ObjectSpawn, OnSpawn);
        _dispatcher.Register(MessageTypes.ObjectDestroy, OnDestroy);
        _dispatcher.Register(MessageTypes.ObjectState, OnState);
        _dispatcher.Register(MessageTypes.ClientCall, OnClientCall);
        _dispatcher.Register(MessageTypes.Snapshot, OnSnapshot);
        _dispatcher.Register(MessageTypes.NotReady, OnNotReady);
        _dispatcher.Register(MessageTypes.SceneChange, OnSceneChange);
    }

    private void OnSpawn(NetConnection connection, NetReader reader)
    {
        var netId = reader.ReadNetId();
        uint assetId = reader.ReadPackedUInt32();
        // Bit 1 marks this client's own player, bit 2 gives authority, and CompactFlag selects the
        // placement encoding. Flags of 3 without CompactFlag are thus an own player with authority
        // and a placement in the non-compact form; any other bit rejects the spawn.
        byte flags = reader.ReadByte();
        if (!netId.IsValid || (flags & ~(3 | SpawnPlacementCodec.CompactFlag)) != 0)
            throw new NetDecodeException(NetDropReason.Malformed, "spawn with an invalid id or flags");
        var (position, rotation) = SpawnPlacementCodec.Read(reader, (flags & SpawnPlacementCodec.CompactFlag) != 0, _session.Quantizer);
        int componentCount = reader.ReadByte();
        // Checked before anything is instantiated, so a repeated spawn leaves the existing copy
        // untouched.
        if (_objects.ContainsKey(netId.Value))
            throw new NetDecodeException(NetDropReason.Malformed, $"object {netId} spawned twice");
        if (!AcceptsAnother(connection, isLocalPlayer: (flags & 1) != 0)) return;
        if (!_session.Templates.TryGet(assetId, out var template))
            throw new NetDecodeException(NetDropReason.UnknownId, $"spawn of object {netId} from unknown asset {assetId}");

        var world = _session.World;
        var obj = world.Instantiate(template, position, rotation, _session.ClientSpawnParent);
        var identity = obj.GetComponent<NetIdentity>()!;
        try
        {
            identity.CollectComponents();
            var components = identity.NetComponents;
            // State blocks carry no component index in a spawn; they are matched by position
            // alone, so a differing count would hand blocks to the wrong components.
            if (components.Count != componentCount)
                throw new NetDecodeException(NetDropReason.Malformed, $"object {netId} has {componentCount} networked components on the server, {components.Count} here");
            // Id, role and session are set before any Deserialize, so component code that reads
            // them during the initial state finds them filled in.
            identity.NetId = netId;
            identity.IsClient = true;
            identity.Session = _session;
            identity.IsLocalPlayer = (flags & 1) != 0;
            identity.HasAuthority = (flags & 2) != 0;
            foreach (var component in components)
            {
                int length = reader.ReadUInt16();
                reader.ReadSubReader(length, _componentReader);
                component.Deserialize(_componentReader, initialState: true);
            }
        }
        catch
        {
            // The object is not in the table yet, so undoing a failed spawn means only resetting
            // and destroying the half-built copy; the rethrow still reports the message as bad.
            identity.Despawning = true;
            identity.ResetNetworkState();
            world.DestroyImmediate(obj);
            throw;
        }
        _objects[netId.Value] = identity;
        if (netId.Value > _highestSpawnedId) _highestSpawnedId = netId.Value;
        Announce(identity);
    }

    /// <summary>
    /// A server may not flood this client with objects, nor give it more player objects of its own than a
    /// connection may have: past either cap the connection is closed with the reason, and its objects go.
    /// </summary>
    private bool AcceptsAnother(NetConnection connection, bool isLocalPlayer)
    {
        string? why = null;
        // The count is taken before adding: with a cap of 1000, the 1000th object is accepted and
        // the 1001st closes the connection.
        if (_objects.Count >= _session.MaxClientObjects) why = $"it sent more than {_session.MaxClientObjects} objects";
        else if (isLocalPlayer && !IsLocal && _localPlayers.Count >= _session.MaxPlayersPerConnection)
            why = $"it gave this client more than {_session.MaxPlayersPerConnection} player objects of its own";
        if (why is null) return true;
        Log.Error($"Disconnecting from the server: {why}.");
        connection.Disconnect(NetDisconnectReason.TooManyObjects);
        return false;
    }

    private void Announce(NetIdentity identity)
    {
        foreach (var component in identity.NetComponents) component.NotifySpawnedOnClient();
        // Both flags are read again after the spawn callbacks: if one of them stops a host's
        // client, DestroyAllObjects clears them, and the identity must not go back into the
        // emptied player list.
        if (!identity.IsLocalPlayer || !identity.IsClient) return;
        _localPlayers.Add(identity);
        foreach (var component in identity.NetComponents) component.NotifyBecameLocalPlayer();
    }

    private void OnDestroy(NetConnection connection, NetReader reader)
    {
        var netId = reader.ReadNetId();
        // Leaves the table first, so lookups made by the despawn callbacks no longer find it; the
        // network id is reset only after those callbacks.
        if (!_objects.Remove(netId.Value, out var identity))
            throw new NetDecodeException(NetDropReason.UnknownId, $"destroy of unknown object {netId}");
        _localPlayers.Remove(identity);
        foreach (var component in identity.NetComponents) component.NotifyDespawned();
        identity.Despawning = true;
        identity.ResetNetworkState();
        if (identity.HasWorld) identity.World.Destroy(identity.Object);
    }

    private void OnState(NetConnection connection, NetReader reader)
    {
        var netId = reader.ReadNetId();
        if (!_objects.TryGetValue(netId.Value, out var identity))
            throw new NetDecodeException(NetDropReason.UnknownId, $"state for unknown object {netId}");
        var components = identity.NetComponents;
        // The rest of the message is a run of blocks, each a component index, a 16-bit length and
        // that many bytes. A block for component 1 with 6 bytes of state takes 1 + 2 + 6 = 9
        // bytes. Components that are not listed keep their state.
        while (!reader.AtEnd)
        {
            int index = reader.ReadByte();
            int length = reader.ReadUInt16();
            if (index >= components.Count)
                throw new NetDecodeException(NetDropReason.Malformed, $"state for component {index} of object {netId}, which has {components.Count}");
            reader.ReadSubReader(length, _componentReader);
            components[index].Deserialize(_componentReader, initialState: false);
        }
    }

    private void OnClientCall(NetConnection connection, NetReader reader)
    {
        uint id = reader.ReadPackedUInt32();
        var netId = reader.ReadNetId();
        if (!_objects.TryGetValue(netId.Value, out var identity))
            throw new NetDecodeException(NetDropReason.UnknownId, $"client call {unchecked((int)id)} for unknown object {netId}");
        Invoke(id, identity, reader);
    }

    private void Invoke(uint id, NetIdentity identity, NetReader reader)
    {
        if (!NetCallTable.TryResolve(NetCallKind.ClientCall, id, identity, out var call, out var target))
        {
            string why = _session.Templates.DeclaresCall(NetCallKind.ClientCall, id) ? "the object has no component of the call's class" : "no such client call";
            // Comparing with false also logs when there is no connection to limit the rate. The
            // exception is thrown whether or not the line was logged.
            if (Connection?.LogLimit.Allow("unresolved client call", LogLevel.Error) != false)
                Log.Error($"Client call {unchecked((int)id)} for {identity}: {why}.");
            throw new NetDecodeException(NetDropReason.UnknownId, $"client call {unchecked((int)id)}: {why}");
        }
        call.Invoker(target, reader);
    }

    private void OnNotReady(NetConnection connection, NetReader reader)
    {
        // Clearing the flag lets Ready send its request again; while it is set, Ready returns
        // without sending.
        connection.IsReady = false;
        DestroyAllObjects();
        _session.OnMadeNotReady(connection);
    }

    private void OnSceneChange(NetConnection connection, NetReader reader)
    {
        string sceneName = reader.ReadString(256) ?? throw new NetDecodeException(NetDropReason.Malformed, "scene change without a name");
        connection.IsReady = false;
        DestroyAllObjects();
        _session.OnMadeNotReady(connection);
        var world = _session.World;
        if (!world.Scenes.IsRegistered(sceneName))
            throw new NetDecodeException(NetDropReason.UnknownId, $"scene change to unknown scene \"{sceneName}\"");
        var operation = world.Scenes.LoadAsync(sceneName, additive: false);
        // Loading ends later, when the client may have stopped or joined over another connection;
        // the captured connection must still be the current one.
        operation.OnCompleted(_ => { if (IsActive && Connection == connection) _session.OnClientSceneLoaded(connection); });
    }

    // ---- a host's own client: the server's objects serve it directly ------------------------------------

    internal void ShowHostObject(NetIdentity identity, bool isLocalPlayer)
    {
        // Showing an object twice does nothing, so its spawn callbacks do not run again.
        if (!IsActive || _objects.ContainsKey(identity.NetId.Value)) return;
        identity.IsClient = true;
        identity.IsLocalPlayer = isLocalPlayer;
        identity.HasAuthority = isLocalPlayer;
        _objects[identity.NetId.Value] = identity;
        if (identity.NetId.Value > _highestSpawnedId) _highestSpawnedId = identity.NetId.Value;
        Announce(identity);
    }

    internal void HideHostObject(NetIdentity identity)
    {
        _objects.Remove(identity.NetId.Value);
        _localPlayers.Remove(identity);
    }

    internal void RunHostClientCall(NetIdentity identity, NetWriter frame, int argsOffset)
    {
        if (!IsActive) return;
        // Copy: the call's body may send further calls through the same writer.
        var args = frame.WrittenSpan[argsOffset..].ToArray();
        var reader = new NetReader(args);
        var span = frame.WrittenSpan;
        // The frame holds its header, the packed call id, the network id and then the arguments.
        // Only the call id is read here, because the identity was passed in.
        var header = new NetReader(span[NetLimits.FrameHeaderSize..argsOffset].ToArray());
        uint id = header.ReadPackedUInt32();
        try
        {
            Invoke(id, identity, reader);
        }
        catch (NetDecodeException e)
        {
            // No dispatcher surrounds this direct call, so a decode failure is logged here instead
            // of reaching the caller.
            Log.Error($"Client call on the host's own client failed: {e.Message}");
        }
    }

    /// <summary>Game code destroyed a copy the server sent (for example its own avatar before leaving).</summary>
    internal void OnObjectDestroyedLocally(NetIdentity identity)
    {
        if (identity.IsServer) return;
        // The id alone is not enough: the entry is removed only if it is this very copy, not
        // another object under the same id.
        if (_objects.TryGetValue(identity.NetId.Value, out var known) && ReferenceEquals(known, identity))
            _objects.Remove(identity.NetId.Value);
        _localPlayers.Remove(identity);
    }

    /// <summary>
    /// With 12 as the highest id spawned, a missing object 9 is stale, while an unknown 15 is not,
    /// as its spawn may still be on the way.
    /// </summary>
    bool Snapshots.ISnapshotObjectFilter.IsStale(uint netId) => !_objects.ContainsKey(netId) && netId <= _highestSpawnedId;
}
