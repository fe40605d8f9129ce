using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Navigation;
using Engine.Net.Replication;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The networked player avatar. The server creates one per client from the player template and mirrors it on
/// every client; the server only records its name and weapon and announces it, every client equips it, and
/// the owning client claims its name and asks the server for its weapon.
/// </summary>
public sealed partial class Player : NetComponent
{
    // The name the next avatar that becomes this client's own claims; the title screen sets it. One per world.
    private static string? _staticPlayerName
    {
        get => World.Current?.Services.Get<NextPlayerName>()?.Value;
        set
        {
            if (World.Current is { } world) world.Services.GetOrAdd<NextPlayerName>().Value = value;
        }
    }

    private sealed class NextPlayerName
    {
        public string? Value;
    }

    /// <summary>The stick's largest knob offset in UI units.</summary>
    public const float HandleRadius = 70f;
    /// <summary>The life an avatar starts with.</summary>
    public const int MaxLife = 10;
    /// <summary>The longest name the server keeps for an avatar: the user record's limit.</summary>
    public const int MaxPlayerNameLength = 64;

    // Values of the avatar template.
    internal SceneObject? _targetTrans;
    internal Vector3 _offsetTargetPos = new(0f, 1f, 0f);
    internal Vector3 _offsetPos = new(0f, 0f, -2f);
    internal float _interpolationRotate = 0.5f;
    internal float _speed = 7f;
    internal float _gravity = 0.1f;
    internal SceneObject? _bloodPrefab;

    // Wired by the local avatar's set-up.
    [NotCopied] private PointerEventTrigger? _pointerEventTriggerScreen;
    [NotCopied] private UIRect? _transAxis;
    [NotCopied] private UIRect? _transAxisHandle;
    [NotCopied] private PointerEventData? _pointerEventData;
    [NotCopied] private readonly float _handleRadius = HandleRadius;
    [NotCopied] private PlayerCamera? _camera;
    [NotCopied] private CharacterController? _controller;
    [NotCopied] private NavAgent? _navMeshAgent;
    [NotCopied] private ModelController? _modelController;
    [NotCopied] private AnimationMachine? _animator;
    [NotCopied] private bool _isGame;
    [NotCopied] private StateMachineLocomotion? _stateMachineLocomotion;
    [NotCopied] private int _life = MaxLife;
    [NotCopied] private AudioSource? _audioSource;
    [NotCopied] private Entity_Weapon.Param? _weaponParam;
    [NotCopied] private SceneObject? _weapon;
    // The trigger body that weapons meet.
    [NotCopied] private Collider? _body;
    // The label over the head of another player's avatar.
    [NotCopied] private TextLabel3D? _nameTag;

    // Set once this copy was spawned, so its end is announced exactly once.
    [NotCopied] private bool _wasSpawned;
    [NotCopied] private bool _removalAnnounced;
    [NotCopied] private bool _additionAnnounced;

    /// <summary>
    /// Reading gives this avatar's replicated name; writing sets the name the next local avatar will claim and
    /// leaves this avatar's name alone.
    /// </summary>
    public string? playerName
    {
        get => _playerName;
        set => _staticPlayerName = value;
    }

    /// <summary>The avatar is set up and in play.</summary>
    public bool isGame => _isGame;

    /// <summary>Hits the avatar can still take; counted down on the owning client only.</summary>
    public int life => _life;

    public int weaponId => _weaponId;

    /// <summary>The point of the avatar its camera follows.</summary>
    public SceneObject? targetTrans => _targetTrans;

    /// <summary>The weapon in the model's right hand once equipped.</summary>
    public SceneObject? weapon => _weapon;

    /// <summary>The weapon's table row once equipped.</summary>
    public Entity_Weapon.Param? weaponParam => _weaponParam;

    /// <summary>The camera the local avatar drives; null on every other avatar.</summary>
    public PlayerCamera? playerCamera => _camera;

    protected override void OnCreated() => Log.Info("Player.OnCreated");

    protected override void OnEnabled()
    {
        Log.Info("Player.OnEnabled");
        // Off on the server and for other players' avatars; the local set-up switches it on.
        _navMeshAgent = GetComponent<NavAgent>();
        if (_navMeshAgent is not null) _navMeshAgent.Enabled = false;
        _body = Object.Find(PlayerAvatarTemplate.BodyName)?.GetComponent<Collider>();
        _nameTag = Object.Find(PlayerAvatarTemplate.NameTagName)?.GetComponent<TextLabel3D>();
    }

    protected override void OnStarted() => Log.Info("Player.OnStarted");

    protected override void OnDisabled() => Log.Info("Player.OnDisabled");

    protected override void OnDestroyed()
    {
        Log.Info("Player.OnDestroyed");
        ReleaseHud();
        // A copy removed without the network's notice (a client shutting down) still leaves the lists.
        if (_wasSpawned) AnnounceRemoval();
    }

    protected override void OnSpawnedOnServer()
    {
        _wasSpawned = true;
        // Nobody looks at the server's labels: they need not turn every frame.
        if (_nameTag?.GetComponent<LookCamera>() is { } look) look.Enabled = false;
        Log.Info($"OnSpawnedOnServer:{NetId}");
    }

    protected override void OnSpawnedOnClient()
    {
        _wasSpawned = true;
        Log.Info($"OnSpawnedOnClient:{NetId} name:{LogText.Printable(_playerName)} lc:{IsLocalPlayer} lpc:{Session?.Client?.ObjectCount ?? 0}");
        StartRoutine(OpSetupGame());
    }

    protected override void OnBecameLocalPlayer()
    {
        Log.Info($"OnBecameLocalPlayer:{NetId} name:{LogText.Printable(_staticPlayerName)}");
        Network_playerName = _staticPlayerName;
        // The weapon is always weapon 1.
        CallCmdAddPlayer(_playerName, 1);
    }

    protected override void OnDespawned()
    {
        Log.Info($"OnDespawned:{NetId}");
        AnnounceRemoval();
    }

    /// <summary>The owning client's registration of its avatar, run on the server.</summary>
    public void CmdAddPlayer(string? playerName, int weaponId)
    {
        playerName = CapName(playerName);
        bool log = MayLogForOwner("CmdAddPlayer");
        if (log) Log.Info($"CmdAddPlayer:{NetId} name:{LogText.Printable(playerName)} Weapon:{weaponId}");
        Network_playerName = playerName;
        Network_weaponId = weaponId;
        // A client that registers again renames its avatar; the avatar is announced once.
        if (!_additionAnnounced)
        {
            _additionAnnounced = true;
            NetworkController.instance?.AddPlayer(this);
        }
        if (log) Log.Info("objectsCount:" + (Session?.Server?.ObjectCount ?? 0));
    }

    /// <summary>
    /// A name as the server keeps it: at most <see cref="MaxPlayerNameLength"/> characters (the user record's
    /// limit), cut before a character that would be split in two.
    /// </summary>
    public static string? CapName(string? name)
    {
        if (name is null || name.Length <= MaxPlayerNameLength) return name;
        int length = char.IsHighSurrogate(name[MaxPlayerNameLength - 1]) ? MaxPlayerNameLength - 1 : MaxPlayerNameLength;
        return name[..length];
    }

    /// <summary>Arrives on a client when the server changed the name.</summary>
    public void OnHookPlayerName(string? value)
    {
        if (!IsClientActive)
        {
            Log.Warning("OnHookPlayerName called outside an active client.");
            return;
        }
        Network_playerName = value;
        Log.Info("OnHookPlayerName:" + LogText.Printable(_playerName));
        ShowNameTag();
    }

    /// <summary>The text over the avatar's head: its player's name on another player's avatar, nothing on one's own.</summary>
    public string nameTag => _nameTag?.Text ?? "";

    /// <summary>Another player's avatar carries its player's name over its head; the local player's carries none.</summary>
    private void ShowNameTag()
    {
        if (_nameTag is null) return;
        _nameTag.Text = IsLocalPlayer || !IsClientActive ? "" : NameTagText(_playerName);
    }

    /// <summary>A name as a one-line label: control characters (a name comes from the network) become spaces.</summary>
    public static string NameTagText(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        Span<char> chars = name.Length <= 64 ? stackalloc char[name.Length] : new char[name.Length];
        for (int i = 0; i < name.Length; i++) chars[i] = char.IsControl(name[i]) ? ' ' : name[i];
        return new string(chars).Trim();
    }

    private void AnnounceRemoval() => NetworkController.instance?.RemovePlayer(this);

    /// <summary>
    /// True the first time it is asked: the avatar's end is announced once, although a leaving client on the
    /// server reports it both before and during its destruction.
    /// </summary>
    internal bool MarkRemovalAnnounced()
    {
        if (_removalAnnounced) return false;
        _removalAnnounced = true;
        return true;
    }
}
