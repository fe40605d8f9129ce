using System.Collections;
using System.Numerics;
using Engine;
using Engine.Net.Replication;

namespace StreetPanic;

/// <summary>Creating, spawning and removing NPCs on the server, and the loop that keeps the stage populated.</summary>
public sealed partial class NpcManager
{
    /// <summary>A refill comes at most this often.</summary>
    public const float RefillInterval = 5f;
    /// <summary>A body lies this long after its death was announced.</summary>
    public const float DeadBodyLifetime = 10f;
    /// <summary>Every fifth escape brings the second hunter model.</summary>
    public const int SecondHunterEvery = 5;

    /// <summary>Seconds between refills (<see cref="RefillInterval"/>; load runs keep the population full with 0).</summary>
    public float refillSeconds = RefillInterval;

    [NotCopied] private WaitSeconds? _refillWait;

    [NotCopied] private bool _creationRefused;

    // Removed NPCs wait here, switched off and out of the network, to be spawned again: with bots killing dozens a
    // second, making and destroying a whole NPC each time was most of what the frame allocated.
    [NotCopied] private readonly Stack<Npc> _idleCivilians = new();
    [NotCopied] private readonly Stack<Hunter> _idleHunters = new();

    /// <summary>Server: removed NPCs kept for reuse (civilians, hunters).</summary>
    public (int Civilians, int Hunters) idleCount => (_idleCivilians.Count, _idleHunters.Count);

    private static NetServer? ActiveServer => NetworkController.instance?.Server is { IsActive: true } server ? server : null;

    /// <summary>
    /// The initial fill (one civilian per frame), then a refill at most every 5 s (<see cref="refillSeconds"/>)
    /// while the list holds fewer than <see cref="npcNum"/> minus the connections. The count includes hunters and
    /// unremoved bodies.
    /// </summary>
    private IEnumerator OpCreateNpcLoop()
    {
        // A scene opened without a listening server has nobody to show NPCs to.
        while (ActiveServer is null) yield return null;
        for (int i = 0; i < npcNum; i++)
        {
            yield return null;
            CreateNpc();
        }
        while (true)
        {
            int playerNum = ActiveServer?.Connections.Count ?? 0;
            if (_npcs.Count < npcNum - playerNum)
            {
                if (refillSeconds > 0f) yield return _refillWait = _refillWait?.Seconds == refillSeconds ? _refillWait : new WaitSeconds(refillSeconds);
                else yield return null;
                CreateNpc();
                continue;
            }
            yield return null;
        }
    }

    /// <summary>Server: creates, lists and spawns one civilian on a random route at a random waypoint.</summary>
    public Npc? CreateNpc()
    {
        if (npcPrefab is null || characterPrefabs.Count == 0 || !HasRoute())
        {
            RefuseCreation("civilian template, model list or route missing");
            return null;
        }
        var npc = Reused(_idleCivilians, npcPrefab);
        if (npc is null)
        {
            var made = World.Instantiate(npcPrefab, Object);
            npc = made.GetComponent<Npc>();
            if (npc is null)
            {
                World.Destroy(made);
                RefuseCreation("the civilian template carries no Npc");
                return null;
            }
        }
        var obj = npc.Object;
        SceneObject wayPointRoot;
        do wayPointRoot = wayPointRoots[Rand.Range(0, wayPointRoots.Count)];
        while (wayPointRoot.ChildCount == 0);
        int characterIndex = Rand.Range(0, characterPrefabs.Count);
        int wayPointIndex = Rand.Range(0, wayPointRoot.ChildCount);
        npc.Setup(characterIndex, wayPointRoot, wayPointIndex);
        List(npc);
        Spawn(obj, npc);
        return npc;
    }

    /// <summary>Server: creates, lists and spawns one hunter at <paramref name="position"/> after <paramref name="targetPlayer"/>.</summary>
    public Hunter? CreateHunter(Vector3 position, Player? targetPlayer)
    {
        if (hunterPrefab is null || hunterCharacterPrefabs.Count < 2)
        {
            RefuseCreation("hunter template or its two models missing");
            return null;
        }
        var hunter = Reused(_idleHunters, hunterPrefab);
        if (hunter is null)
        {
            var made = World.Instantiate(hunterPrefab, Object);
            hunter = made.GetComponent<Hunter>();
            if (hunter is null)
            {
                World.Destroy(made);
                RefuseCreation("the hunter template carries no Hunter");
                return null;
            }
        }
        var obj = hunter.Object;
        int characterIndex = _escapeNum % SecondHunterEvery == 0 ? 1 : 0;
        hunter.Setup(characterIndex, position, targetPlayer);
        List(hunter);
        Spawn(obj, hunter);
        return hunter;
    }

    private void Spawn(SceneObject obj, NpcBase npc)
    {
        if (ActiveServer?.Spawn(obj) == true) return;
        // Not spawned, it would never be removed through the network: it goes at once.
        Log.Warning($"NpcManager: {obj.Name} could not be spawned.");
        Unlist(npc);
        World.Destroy(obj);
    }

    /// <summary>Server: removes <paramref name="npc"/> everywhere after <paramref name="delayTime"/> seconds.</summary>
    public void DestroyNpc(NpcBase npc, float delayTime, Action? onDestroyNpc) => StartRoutine(OpDestroyNpc(npc, delayTime, onDestroyNpc));

    /// <summary>With no delay the removal happens inside the call that starts the routine.</summary>
    public IEnumerator OpDestroyNpc(NpcBase npc, float delayTime, Action? onDestroyNpc)
    {
        if (delayTime > 0f) yield return new WaitSeconds(delayTime);
        if (IsAlive(npc) && !Idle(npc))
        {
            var obj = npc.Object;
            ActiveServer?.Destroy(obj);
            if (!obj.IsDestroyed) World.Destroy(obj);
        }
        onDestroyNpc?.Invoke();
        Unlist(npc);
    }

    /// <summary>
    /// Takes <paramref name="npc"/> out of the network everywhere and keeps it, switched off, for reuse; false when
    /// it cannot be kept (no listening server, a kind that is not reused, or a host's own client showed it: its
    /// model, blood and label are on this very object), so it is destroyed instead.
    /// </summary>
    private bool Idle(NpcBase npc)
    {
        if (ActiveServer is not { } server || !npc.Object.ActiveSelf || npc.IsClient) return false;
        switch (npc)
        {
            case Npc civilian: _idleCivilians.Push(civilian); break;
            case Hunter hunter: _idleHunters.Push(hunter); break;
            default: return false;
        }
        server.Unspawn(npc.Object);
        npc.Object.SetActive(false);
        return true;
    }

    /// <summary>
    /// A kept NPC switched on again and made as a new one would be (placed as a copy of <paramref name="template"/>
    /// is before its set-up), or null when none is kept.
    /// </summary>
    private static T? Reused<T>(Stack<T> idle, SceneObject template) where T : NpcBase
    {
        while (idle.TryPop(out var npc))
        {
            if (!IsAlive(npc)) continue;
            npc.Object.LocalPosition = template.LocalPosition;
            npc.Object.LocalRotation = template.LocalRotation;
            npc.Object.SetActive(true);
            npc.PrepareForReuse();
            return npc;
        }
        return null;
    }

    private bool HasRoute()
    {
        foreach (var root in wayPointRoots)
            if (root is { ChildCount: > 0 }) return true;
        return false;
    }

    // Logged once: the loop would otherwise repeat it every frame.
    private void RefuseCreation(string why)
    {
        if (_creationRefused) return;
        _creationRefused = true;
        Log.Warning("NpcManager: no NPC can be created: " + why + ".");
    }
}
