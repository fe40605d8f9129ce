using Engine;
using Engine.Navigation;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The NPC population of the game scene. On the server it fills the stage with civilians and keeps it topped
/// up, accepts kill reports and counts kills, tells the civilians near each death of it, turns escaped civilians into
/// hunters and removes dead and escaped NPCs; on a client it only reports the kills its players' weapons make.
/// Not a replicated object itself.
/// </summary>
public sealed partial class NpcManager : Component
{
    public int npcNum = 100;
    public SceneObject? npcPrefab;
    public List<SceneObject> characterPrefabs = new();
    /// <summary>One root per walking route; its children, in order, are the route's waypoints.</summary>
    public List<SceneObject> wayPointRoots = new();
    /// <summary>Its children are the escape points.</summary>
    public SceneObject? escapePointRoot;
    public UIText? _killCount;
    public SceneObject? hunterPrefab;
    public List<SceneObject> hunterCharacterPrefabs = new();

    [NotCopied] private int _killNum;
    [NotCopied] private int _escapeNum;
    [NotCopied] private readonly List<NpcBase> _npcs = new();
    [NotCopied] private readonly Queue<NpcBase> _entryDeads = new();
    [NotCopied] private bool _isServerStarted;
    // Scratch lists of a death announcement, kept so that announcing allocates nothing.
    [NotCopied] private readonly List<NavAgent> _nearDeath = new();
    [NotCopied] private readonly List<NpcBase> _listeners = new();

    public static NpcManager? instance => CurrentInstance<NpcManager>();

    /// <summary>Server: every NPC created and not yet destroyed, in creation order.</summary>
    public IReadOnlyList<NpcBase> npcs => _npcs;

    public int killNum => _killNum;

    public int escapeNum => _escapeNum;

    /// <summary>Server: deaths accepted and not yet announced.</summary>
    public int pendingDeaths => _entryDeads.Count;

    /// <summary>The manager took the server's role when it started.</summary>
    public bool isServerStarted => _isServerStarted;

    protected override void OnCreated() => World.Services.Set(this);

    protected override void OnStarted()
    {
        if (IsClientConnected) OpStartClient();
        else OpStartServer();
    }

    protected override void OnDestroyed()
    {
        UnregisterDamageHandlers();
        World.Services.Remove(this);
    }

    private static bool IsClientConnected => NetworkController.instance?.isClientConnected == true;

    private void OpStartClient() => RegisterDamageClient();

    private void OpStartServer()
    {
        RegisterDamageServer();
        _killNum = 0;
        _escapeNum = 0;
        ClearList();
        TakeStage();
        _isServerStarted = true;
        StartRoutine(OpCreateNpcLoop());
    }

    /// <summary>Routes and escape points not set on the component come from the city the scene built.</summary>
    private void TakeStage()
    {
        if (Game.instance?.stage is not { } city) return;
        if (wayPointRoots.Count == 0) wayPointRoots.AddRange(city.WayPointRoots);
        escapePointRoot ??= city.EscapePointRoot;
    }

    /// <summary>Server: adds an NPC the server created to the population (before it is spawned).</summary>
    public void Track(NpcBase npc) => List(npc);

    /// <summary>Server: counts an accepted kill and queues its announcement.</summary>
    public void Dead(NpcBase npc)
    {
        _killNum++;
        if (_killCount is not null) _killCount.Text = $"{_killNum}/{npcNum}Kill";
        _entryDeads.Enqueue(npc);
    }

    /// <summary>Server, every physics step: the oldest accepted death is told to the civilians near it.</summary>
    protected override void OnPhysicsStep()
    {
        if (_entryDeads.Count == 0 || IsClientConnected) return;
        AnnounceDeath(_entryDeads.Dequeue());
    }

    private void AnnounceDeath(NpcBase dead)
    {
        var attackPlayer = NetworkController.instance?.GetPlayer(dead.attackPlayerId);
        // Nothing a civilian does here adds to or removes from the list.
        var listeners = ListenersNear(dead);
        for (int i = 0; i < listeners.Count; i++) listeners[i].OnDeadNpc(dead, attackPlayer);
        DestroyNpc(dead, DeadBodyLifetime, null);
    }

    /// <summary>
    /// The listed civilians that may take fright at <paramref name="dead"/>'s death, in list order: only a civilian
    /// heeds a death, and only within <see cref="Npc.EscapeDistance"/>. Civilians are moved only by their agents,
    /// so the navigation system's placements find them (over the ground: a superset of the distance in three
    /// dimensions, which each civilian checks itself) without visiting the bodies and hunters, a third of the list.
    /// </summary>
    private List<NpcBase> ListenersNear(NpcBase dead)
    {
        _nearDeath.Clear();
        _listeners.Clear();
        NavigationSystem.Of(World).AgentsNear(dead.Object.Position, Npc.EscapeDistance, _nearDeath);
        foreach (var agent in _nearDeath)
            if (agent.Object.GetComponent<Npc>() is { } civilian && !ReferenceEquals(civilian, dead) && IsListed(civilian))
                _listeners.Add(civilian);
        _listeners.Sort(s_inListOrder);
        return _listeners;
    }

    /// <summary>Server: an escaped civilian is replaced on its spot by a hunter after its remembered player.</summary>
    public void Escape(NpcBase npc)
    {
        _escapeNum++;
        CreateHunter(npc.Object.Position, npc.targetPlayer);
        DestroyNpc(npc, 0f, null);
    }

    /// <summary>Server: the position of a randomly chosen escape point.</summary>
    public System.Numerics.Vector3 GetRandomEscapePoint()
    {
        if (escapePointRoot is not { ChildCount: > 0 } root)
        {
            Log.Warning("NpcManager: no escape points; fleeing to the origin.");
            return System.Numerics.Vector3.Zero;
        }
        return root.GetChild(Rand.Range(0, root.ChildCount)).Position;
    }
}
