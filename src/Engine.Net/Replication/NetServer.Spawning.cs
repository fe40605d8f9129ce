using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>
/// Spawning and destroying replicated objects, binding player objects to connections, and sending changed
/// replicated variables. Spawn message: network id, packed asset id, flags (1 local player, 2 authority,
/// 4 compact placement), the placement (<see cref="SpawnPlacementCodec"/>), component count, then per component
/// a 16-bit length and its initial state.
/// </summary>
public sealed partial class NetServer
{
    private const byte FlagLocalPlayer = 1;
    private const byte FlagAuthority = 2;

    private readonly Dictionary<uint, NetIdentity> _objects = new();
    private readonly List<NetIdentity> _spawned = new(); // rising network id
    private readonly List<NetIdentity> _stateChanged = new();
    private readonly NetWriter _spawnWriter = new(512);
    private readonly NetWriter _stateWriter = new(512);
    private uint _nextNetId = 1;

    /// <summary>Spawned objects in the order of their network ids.</summary>
    public IReadOnlyList<NetIdentity> SpawnedObjects => _spawned;

    public int ObjectCount => _spawned.Count;

    public bool TryGetObject(NetId netId, out NetIdentity identity) => _objects.TryGetValue(netId.Value, out identity!);

    /// <summary>
    /// Gives the object a network id, tells its networked components it started on the server, and sends it
    /// with its initial state to every ready client. The object must carry a <see cref="NetIdentity"/> and
    /// already be in a scene (made from a registered template).
    /// </summary>
    public bool Spawn(SceneObject obj) => Spawn(obj, owner: null);

    public bool Spawn(SceneObject obj, NetConnection? owner)
    {
        if (!IsActive)
        {
            Log.Error($"Spawn of {obj.Name} refused: the server is not active.");
            return false;
        }
        var identity = obj.GetComponent<NetIdentity>();
        if (identity == null)
        {
            Log.Error($"Spawn of {obj.Name} refused: it has no {nameof(NetIdentity)}.");
            return false;
        }
        if (identity.IsSpawned)
        {
            Log.Warning($"{identity} is already spawned.");
            return false;
        }
        if (identity.AssetId == 0 || !_session.Templates.TryGet(identity.AssetId, out _))
        {
            Log.Error($"Spawn of {obj.Name} refused: asset id {identity.AssetId} is not a registered template.");
            return false;
        }
        if (_nextNetId == uint.MaxValue)
        {
            Log.Error("Network ids are used up.");
            return false;
        }
        identity.CollectComponents();
        identity.Despawning = false; // an object unspawned earlier and spawned again
        identity.NetId = new NetId(_nextNetId++);
        identity.IsServer = true;
        identity.Session = _session;
        identity.Owner = owner;
        _objects[identity.NetId.Value] = identity;
        _spawned.Add(identity);
        AddMoving(identity);

        foreach (var component in identity.NetComponents) component.NotifySpawnedOnServer();
        if (!identity.IsSpawned) return true; // a start notification destroyed it again

        foreach (var connection in _connections)
            if (connection.IsReady) ShowTo(connection, identity);
        // The initial state just sent (or sent later to clients that become ready) holds every value.
        foreach (var component in identity.NetComponents) component.ClearAllDirtyBits();
        return true;
    }

    /// <summary>Destroys a spawned object on every client and here.</summary>
    public void Destroy(NetIdentity? identity)
    {
        if (identity == null || !identity.IsServer || !identity.IsSpawned) return;
        Despawn(identity, destroyObject: true, notify: true);
    }

    public void Destroy(SceneObject obj) => Destroy(obj.GetComponent<NetIdentity>());

    /// <summary>
    /// Removes a spawned object from every client but keeps it here, out of the network (its components hear they
    /// were despawned): a server that reuses objects spawns it again later, under a new network id.
    /// </summary>
    public void Unspawn(SceneObject obj)
    {
        if (obj.GetComponent<NetIdentity>() is not { IsServer: true, IsSpawned: true } identity) return;
        Despawn(identity, destroyObject: false, notify: true);
    }

    /// <summary>Binds a new object to a connection as its player object and spawns it.</summary>
    public bool AddPlayerForConnection(NetConnection connection, SceneObject playerObject)
    {
        var identity = playerObject.GetComponent<NetIdentity>();
        if (identity == null)
        {
            Log.Error($"Player object {playerObject.Name} has no {nameof(NetIdentity)}.");
            return false;
        }
        if (!_connections.Contains(connection) || !connection.IsConnected)
        {
            Log.Warning($"Player object for {connection} not added: the connection is gone.");
            return false;
        }
        if (connection.PlayerObjects.Count >= _session.MaxPlayersPerConnection)
        {
            Log.Warning($"Player object for {connection} not added: it has {connection.PlayerObjects.Count} already.");
            return false;
        }
        connection.PlayerObjects.Add(identity);
        if (!Spawn(playerObject, connection))
        {
            connection.PlayerObjects.Remove(identity);
            return false;
        }
        return true;
    }

    /// <summary>Destroys every player object of a connection, everywhere.</summary>
    public void DestroyPlayersForConnection(NetConnection connection)
    {
        foreach (var player in connection.PlayerObjects.ToArray()) Destroy(player);
        connection.PlayerObjects.Clear();
    }

    /// <summary>Marks a connection ready and sends it every spawned object.</summary>
    public void SetClientReady(NetConnection connection)
    {
        if (connection.IsReady || !connection.IsConnected) return;
        connection.IsReady = true;
        if (!connection.IsLocal) connection.SnapshotPeer = TakeSnapshotPeer(connection);
        foreach (var identity in _spawned.ToArray())
            if (identity.IsSpawned) ShowTo(connection, identity);
    }

    /// <summary>Marks a connection not ready: it receives no objects until it is ready again.</summary>
    public void SetClientNotReady(NetConnection connection)
    {
        if (!connection.IsReady) return;
        connection.IsReady = false;
        foreach (var identity in _spawned) identity.Observers.Remove(connection);
        if (!connection.IsLocal)
        {
            _spawnWriter.Reset();
            int start = MessageFrame.Begin(_spawnWriter, MessageTypes.NotReady);
            MessageFrame.End(_spawnWriter, start);
            connection.SendFrame(_spawnWriter.WrittenSpan);
        }
    }

    internal void OnSpawnedObjectDestroyed(NetIdentity identity)
    {
        if (identity.IsSpawned && _objects.ContainsKey(identity.NetId.Value)) Despawn(identity, destroyObject: false, notify: true);
    }

    private void ShowTo(NetConnection connection, NetIdentity identity)
    {
        if (identity.Observers.Contains(connection)) return;
        identity.Observers.Add(connection);
        if (connection.IsLocal)
        {
            _session.Client?.ShowHostObject(identity, ReferenceEquals(identity.Owner, connection));
            return;
        }
        _spawnWriter.Reset();
        if (!WriteSpawn(_spawnWriter, identity, ReferenceEquals(identity.Owner, connection)))
        {
            identity.Observers.Remove(connection);
            return;
        }
        connection.SendFrame(_spawnWriter.WrittenSpan);
    }

    private bool WriteSpawn(NetWriter writer, NetIdentity identity, bool owned)
    {
        int start = MessageFrame.Begin(writer, MessageTypes.ObjectSpawn);
        writer.WriteNetId(identity.NetId);
        writer.WritePackedUInt32(identity.AssetId);
        var obj = identity.Object;
        var position = obj.Position;
        var rotation = obj.Rotation;
        var quantizer = _session.Quantizer;
        bool compact = SpawnPlacementCodec.FitsCompact(position, rotation, quantizer);
        writer.WriteByte((byte)((owned ? FlagLocalPlayer | FlagAuthority : 0) | (compact ? SpawnPlacementCodec.CompactFlag : 0)));
        SpawnPlacementCodec.Write(writer, compact, position, rotation, quantizer);
        var components = identity.NetComponents;
        writer.WriteByte((byte)components.Count);
        foreach (var component in components)
        {
            int lengthAt = writer.Position;
            writer.WriteUInt16(0);
            try
            {
                component.Serialize(writer, initialState: true);
            }
            catch (Exception e)
            {
                Log.Error($"{component}: initial state failed: {e.Message}");
                MessageFrame.Cancel(writer, start);
                return false;
            }
            int length = writer.Position - lengthAt - 2;
            if (length > ushort.MaxValue)
            {
                Log.Error($"{component}: initial state of {length} bytes is too large.");
                MessageFrame.Cancel(writer, start);
                return false;
            }
            writer.PatchUInt16(lengthAt, (ushort)length);
        }
        MessageFrame.End(writer, start);
        return true;
    }

    private void Despawn(NetIdentity identity, bool destroyObject, bool notify)
    {
        if (!_objects.Remove(identity.NetId.Value)) return;
        int index = _spawned.IndexOf(identity);
        if (index >= 0) _spawned.RemoveAt(index);
        RemoveMoving(identity);

        _spawnWriter.Reset();
        int start = MessageFrame.Begin(_spawnWriter, MessageTypes.ObjectDestroy);
        _spawnWriter.WriteNetId(identity.NetId);
        MessageFrame.End(_spawnWriter, start);
        foreach (var connection in identity.Observers)
        {
            if (connection.IsLocal) _session.Client?.HideHostObject(identity);
            else connection.SendFrame(_spawnWriter.WrittenSpan);
        }
        identity.Observers.Clear();

        if (notify)
            foreach (var component in identity.NetComponents) component.NotifyDespawned();
        identity.Owner?.PlayerObjects.Remove(identity);

        identity.Despawning = true;
        identity.ResetNetworkState();
        if (destroyObject && identity.HasWorld) identity.World.Destroy(identity.Object);
    }

    /// <summary>Sends the replicated variables that changed since the last frame to every client that has the object.</summary>
    /// <summary>An object whose replicated variables changed: its state message goes out at the end of the frame.</summary>
    internal void QueueStateChange(NetIdentity identity)
    {
        if (identity.QueuedForStateChange) return;
        identity.QueuedForStateChange = true;
        _stateChanged.Add(identity);
    }

    /// <summary>
    /// One state message per object that changed, to every client that has it. Only the objects queued by their
    /// dirty bits are looked at: a crowd whose variables stay put costs nothing here.
    /// </summary>
    private void SendStateChanges()
    {
        // A serializer may change further variables; those objects join the list and go out in this pass too.
        for (int queued = 0; queued < _stateChanged.Count; queued++)
        {
            var identity = _stateChanged[queued];
            identity.QueuedForStateChange = false;
            if (!identity.IsSpawned || !identity.IsServer) continue;
            var components = identity.NetComponents;
            bool dirty = false;
            for (int i = 0; i < components.Count; i++)
                if (components[i].DirtyBits != 0) { dirty = true; break; }
            if (!dirty) continue;

            _stateWriter.Reset();
            int start = MessageFrame.Begin(_stateWriter, MessageTypes.ObjectState);
            _stateWriter.WriteNetId(identity.NetId);
            bool any = false;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component.DirtyBits == 0) continue;
                int entryStart = _stateWriter.Position;
                _stateWriter.WriteByte((byte)i);
                int lengthAt = _stateWriter.Position;
                _stateWriter.WriteUInt16(0);
                bool wrote;
                try
                {
                    wrote = component.Serialize(_stateWriter, initialState: false);
                }
                catch (Exception e)
                {
                    Log.Error($"{component}: state change failed: {e.Message}");
                    wrote = false;
                }
                component.ClearAllDirtyBits();
                int length = _stateWriter.Position - lengthAt - 2;
                if (!wrote || length > ushort.MaxValue)
                {
                    _stateWriter.Position = entryStart;
                    continue;
                }
                _stateWriter.PatchUInt16(lengthAt, (ushort)length);
                any = true;
            }
            if (!any) continue;
            MessageFrame.End(_stateWriter, start);
            foreach (var connection in identity.Observers)
                if (!connection.IsLocal) connection.SendFrame(_stateWriter.WrittenSpan, NetChannel.Reliable);
        }
        _stateChanged.Clear();
    }

    /// <summary>Sends a client call built by a component to every client that has the object; a host's own client runs it at once.</summary>
    internal void SendClientCall(NetIdentity identity, NetComponent sender, NetWriter frame, int argsOffset)
    {
        NetConnection? local = null;
        foreach (var connection in identity.Observers)
        {
            if (connection.IsLocal) local = connection;
            else connection.SendFrame(frame.WrittenSpan, NetChannel.Reliable);
        }
        if (local != null) _session.Client?.RunHostClientCall(identity, frame, argsOffset);
    }
}
