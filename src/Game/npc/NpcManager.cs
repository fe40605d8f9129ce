using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The NPC population of the game scene. On the server it owns every NPC, accepts kill reports and counts
/// kills; on a client it only reports the kills its players' weapons make. Not a replicated object itself.
/// </summary>
public sealed partial class NpcManager : Component
{
    public int npcNum = 100;
    public SceneObject? npcPrefab;
    public List<SceneObject> characterPrefabs = new();
    public SceneObject? hunterPrefab;
    public List<SceneObject> hunterCharacterPrefabs = new();
    public UIText? _killCount;

    [NotCopied] private int _killNum;
    [NotCopied] private int _escapeNum;
    [NotCopied] private readonly List<NpcBase> _npcs = new();
    [NotCopied] private readonly Queue<NpcBase> _entryDeads = new();

    // One world per thread runs the game; tests run worlds side by side on their own threads.
    [ThreadStatic] private static NpcManager? _instance;

    public static NpcManager? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>Server: every NPC created and not yet destroyed, in creation order.</summary>
    public IReadOnlyList<NpcBase> npcs => _npcs;

    public int killNum => _killNum;

    public int escapeNum => _escapeNum;

    protected override void OnCreated() => _instance = this;

    protected override void OnStarted()
    {
        if (NetworkController.instance?.isClientConnected == true) OpStartClient();
        else OpStartServer();
    }

    protected override void OnDestroyed()
    {
        UnregisterDamageHandlers();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void OpStartClient() => RegisterDamageClient();

    private void OpStartServer()
    {
        RegisterDamageServer();
        _killNum = 0;
        _escapeNum = 0;
        _npcs.Clear();
    }

    /// <summary>Server: adds an NPC the server created to the population (before it is spawned).</summary>
    public void Track(NpcBase npc) => _npcs.Add(npc);

    /// <summary>Server: counts an accepted kill and queues its announcement.</summary>
    public void Dead(NpcBase npc)
    {
        _killNum++;
        if (_killCount is not null) _killCount.Text = $"{_killNum}/{npcNum}Kill";
        _entryDeads.Enqueue(npc);
    }
}
