using Engine.Net.Serialization;

namespace Engine.Net.Replication;

/// <summary>
/// Makes an object replicated: it carries the template's asset id (set on the template, the same on every
/// peer) and, once spawned, the network id the server gave it and this process's view of it (server copy,
/// client copy, local player's). The object's networked components are found on it and below it.
/// </summary>
public sealed class NetIdentity : Component
{
    [NotCopied] private readonly List<NetComponent> _components = new();
    [NotCopied] private bool _componentsCollected;
    [NotCopied] private NetMotion? _motion;

    /// <summary>Server: the object waits in the list of objects whose replicated variables changed this frame.</summary>
    [NotCopied] internal bool QueuedForStateChange;

    /// <summary>Identifies the template the object was made from; registered under this id on every peer.</summary>
    public uint AssetId { get; set; }

    [NotCopied] private NetId _netId = NetId.Invalid;

    public NetId NetId { get => _netId; internal set => _netId = value; }

    /// <summary>The server of this process spawned the object.</summary>
    [field: NotCopied] public bool IsServer { get; internal set; }

    /// <summary>The client of this process has the object (on a host, the server's copy serves the client too).</summary>
    [field: NotCopied] public bool IsClient { get; internal set; }

    /// <summary>The object is this client's own player object.</summary>
    [field: NotCopied] public bool IsLocalPlayer { get; internal set; }

    /// <summary>This client owns the object: it sends commands for it and moves it.</summary>
    [field: NotCopied] public bool HasAuthority { get; internal set; }

    /// <summary>On the server: the connection that owns the object, or null for server objects.</summary>
    [field: NotCopied] public NetConnection? Owner { get; internal set; }

    /// <summary>The session that spawned or received the object.</summary>
    [field: NotCopied] public NetSession? Session { get; internal set; }

    /// <summary>On the server: the connections that were sent this object.</summary>
    [field: NotCopied] internal List<NetConnection> Observers { get; } = new();

    /// <summary>Set while the layer itself unspawns the object, so its destruction is not reported twice.</summary>
    [field: NotCopied] internal bool Despawning { get; set; }

    public bool IsSpawned => _netId.IsValid;

    /// <summary>The networked components of the object and its children, in hierarchy order.</summary>
    public IReadOnlyList<NetComponent> NetComponents
    {
        get
        {
            if (!_componentsCollected) CollectComponents();
            return _components;
        }
    }

    /// <summary>The object's movement replication, if it has one.</summary>
    public NetMotion? Motion
    {
        get
        {
            if (!_componentsCollected) CollectComponents();
            return _motion;
        }
    }

    internal void CollectComponents()
    {
        _motion = Object.GetComponent<NetMotion>();
        _components.Clear();
        Object.GetComponentsInChildren(_components, includeInactive: true);
        for (int i = 0; i < _components.Count; i++) _components[i].ComponentIndex = i;
        _componentsCollected = true;
    }

    internal void ResetNetworkState()
    {
        _netId = NetId.Invalid;
        IsServer = false;
        IsClient = false;
        IsLocalPlayer = false;
        HasAuthority = false;
        Owner = null;
        Session = null;
        Observers.Clear();
    }

    protected override void OnDestroyed()
    {
        // Destroyed by game code rather than through the layer: unspawn it so peers hear of it.
        if (!Despawning && IsSpawned) Session?.OnIdentityDestroyed(this);
    }

    public override string ToString() => $"{(HasWorld ? Object.Name : "?")}[{_netId}]";
}
