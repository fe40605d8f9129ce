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
        var obj = World.Instantiate(npcPrefab, Object);
        var npc = obj.GetComponent<Npc>();
        if (npc is null)
        {
            World.Destroy(obj);
            RefuseCreation("the civilian template carries no Npc");
            return null;
        }
        SceneObject wayPointRoot;
        do wayPointRoot = wayPointRoots[Rand.Range(0, wayPointRoots.Count)];
        while (wayPointRoot.ChildCount == 0);
        int characterIndex = Rand.Range(0, characterPrefabs.Count);
        int wayPointIndex = Rand.Range(0, wayPointRoot.ChildCount);
        npc.Setup(characterIndex, wayPointRoot, wayPointIndex);
        _npcs.Add(npc);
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
        var obj = World.Instantiate(hunterPrefab, Object);
        var hunter = obj.GetComponent<Hunter>();
        if (hunter is null)
        {
            World.Destroy(obj);
            RefuseCreation("the hunter template carries no Hunter");
            return null;
        }
        int characterIndex = _escapeNum % SecondHunterEvery == 0 ? 1 : 0;
        hunter.Setup(characterIndex, position, targetPlayer);
        _npcs.Add(hunter);
        Spawn(obj, hunter);
        return hunter;
    }

    private void Spawn(SceneObject obj, NpcBase npc)
    {
        if (ActiveServer?.Spawn(obj) == true) return;
        // Not spawned, it would never be removed through the network: it goes at once.
        Log.Warning($"NpcManager: {obj.Name} could not be spawned.");
        _npcs.Remove(npc);
        World.Destroy(obj);
    }

    /// <summary>Server: removes <paramref name="npc"/> everywhere after <paramref name="delayTime"/> seconds.</summary>
    public void DestroyNpc(NpcBase npc, float delayTime, Action? onDestroyNpc) => StartRoutine(OpDestroyNpc(npc, delayTime, onDestroyNpc));

    /// <summary>With no delay the removal happens inside the call that starts the routine.</summary>
    public IEnumerator OpDestroyNpc(NpcBase npc, float delayTime, Action? onDestroyNpc)
    {
        if (delayTime > 0f) yield return new WaitSeconds(delayTime);
        if (IsAlive(npc))
        {
            var obj = npc.Object;
            ActiveServer?.Destroy(obj);
            if (!obj.IsDestroyed) World.Destroy(obj);
        }
        onDestroyNpc?.Invoke();
        _npcs.Remove(npc);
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
