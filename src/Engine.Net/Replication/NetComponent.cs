using Engine.Net.Serialization;

namespace Engine.Net.Replication;

/// <summary>
/// Base of the components of a replicated object that take part in networking: replicated variables with
/// dirty bits and their initial and delta serialization, commands and client calls, and the network
/// notifications (spawned on the server, spawned on a client, became the local player's, despawned).
/// </summary>
public abstract partial class NetComponent : Component
{
    [NotCopied] private NetIdentity? _identity;
    [NotCopied] private uint _dirtyBits;

    /// <summary>The object's identity (on this object or a parent).</summary>
    public NetIdentity? Identity => _identity ??= Object.GetComponentInParent<NetIdentity>();

    public NetId NetId => Identity?.NetId ?? NetId.Invalid;
    public bool IsServer => Identity?.IsServer == true;
    public bool IsClient => Identity?.IsClient == true;
    public bool IsLocalPlayer => Identity?.IsLocalPlayer == true;
    public bool HasAuthority => Identity?.HasAuthority == true;

    /// <summary>The session this object belongs to, or the session of its world when it is not spawned.</summary>
    public NetSession? Session => Identity?.Session ?? (HasWorld ? NetSession.Of(World) : null);

    /// <summary>This process runs an active server.</summary>
    public bool IsServerActive => Session?.IsServerActive == true;

    /// <summary>This process runs an active client.</summary>
    public bool IsClientActive => Session?.IsClientActive == true;

    /// <summary>Position among the object's networked components; the same on every peer.</summary>
    public int ComponentIndex { get; internal set; }

    /// <summary>Replicated variables changed since the last delta, one bit per variable.</summary>
    public uint DirtyBits => _dirtyBits;

    /// <summary>Marks replicated variables changed; on the server the object is queued for the next state message.</summary>
    public void SetDirtyBit(uint mask)
    {
        if (_dirtyBits == 0 && mask != 0 && Identity is { IsServer: true } identity) identity.Session?.Server?.QueueStateChange(identity);
        _dirtyBits |= mask;
    }

    /// <summary>
    /// Server: whether a line of <paramref name="kind"/> about what the owning client asked may be written now;
    /// the owner's log limiter counts the lines it holds back. True for objects without an owner.
    /// </summary>
    protected bool MayLogForOwner(string kind, LogLevel level = LogLevel.Info) =>
        Identity?.Owner?.LogLimit.Allow(kind, level) ?? true;

    public void ClearAllDirtyBits() => _dirtyBits = 0;

    /// <summary>
    /// The usual replicated-variable setter: stores <paramref name="value"/> and marks <paramref name="dirtyBit"/>
    /// when it differs from the field. Returns whether it changed.
    /// </summary>
    protected bool SetReplicated<T>(ref T field, T value, uint dirtyBit)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        SetDirtyBit(dirtyBit);
        return true;
    }

    /// <summary>
    /// Writes the component's state: everything when <paramref name="initialState"/> (the spawn), otherwise what
    /// the dirty bits name. Returns whether anything that the peer must read was written.
    /// </summary>
    public virtual bool Serialize(NetWriter writer, bool initialState) => false;

    /// <summary>Reads what <see cref="Serialize"/> wrote. Reads are bounded to this component's part of the message.</summary>
    public virtual void Deserialize(NetReader reader, bool initialState) { }

    /// <summary>The server spawned the object (its initial state is sent right after this).</summary>
    protected virtual void OnSpawnedOnServer() { }

    /// <summary>The object arrived on this client with its initial state (also on a host).</summary>
    protected virtual void OnSpawnedOnClient() { }

    /// <summary>The object is this client's own player object (after <see cref="OnSpawnedOnClient"/>).</summary>
    protected virtual void OnBecameLocalPlayer() { }

    /// <summary>The object is being removed by the network (on the server and on every client).</summary>
    protected virtual void OnDespawned() { }

    internal void NotifySpawnedOnServer() => Guard(this, static c => c.OnSpawnedOnServer());
    internal void NotifySpawnedOnClient() => Guard(this, static c => c.OnSpawnedOnClient());
    internal void NotifyBecameLocalPlayer() => Guard(this, static c => c.OnBecameLocalPlayer());
    internal void NotifyDespawned() => Guard(this, static c => c.OnDespawned());

    private static void Guard(NetComponent c, Action<NetComponent> notify)
    {
        try { notify(c); }
        catch (Exception e) { Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}
