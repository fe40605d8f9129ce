using System.Collections;
using System.Numerics;
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace StreetPanic;

/// <summary>
/// The NPC that hunts players. On the server it runs after its target, and once closer than 2.5 units stops,
/// turns toward the player and swings again and again; on clients its model and weapon show 5 s after it
/// arrives, and the weapon cuts only during the swing.
/// </summary>
public sealed partial class Hunter : NpcBase
{
    public enum Mode
    {
        None = 0,
        Move = 1,
        Attack = 2,
    }

    public readonly int ANIMPARAM_SPEED = Engine.Animation.NameHash.Of("Speed");
    public readonly int ANIMPARAM_ATTACK = Engine.Animation.NameHash.Of("Attack");

    [NotCopied] private Mode _mode = Mode.None;
    [NotCopied] private bool _isDestPos;
    // Where the chase last aimed: near the target a new search waits until the target has moved off it.
    [NotCopied] private Vector3 _aimedAt;
    // The server listens to its state machine's swing events once, however often the hunter is reused.
    [NotCopied] private bool _serverListening;

    public Mode mode => _mode;
    public bool isDestPos => _isDestPos;

    public static readonly Color[] _colors =
    [
        new(1.0f, 0.9f, 0.9f, 1.0f),
        new(0.9f, 1.0f, 0.9f, 1.0f),
        new(0.9f, 0.9f, 1.0f, 1.0f),
    ];

    /// <summary>A new hunter shows on a client this long after it arrives there.</summary>
    public const float ClientAppearDelay = 5f;

    public const string WeaponTag = "Hunter";
    /// <summary>Hunters carry weapon 1 of the weapon manager.</summary>
    public const int WeaponId = 1;

    private SceneObject? _weapon;

    /// <summary>The weapon in the model's right hand; clients only.</summary>
    public SceneObject? weapon => _weapon;

    public const int kRpcRpcStartServer = 1590614959;
    public const int kRpcRpcAttack = -498243938;
    public const int kRpcRpcDamage = -430111803;

    // Each call once: its id, its name in the logs, and what the receiver reads and runs.
    private static readonly NetCall s_rpcStartServer = NetCall.ClientCall<Hunter>(kRpcRpcStartServer, "RpcStartServer", hunter => hunter.RpcStartServer());
    private static readonly NetCall s_rpcAttack = NetCall.ClientCall<Hunter>(kRpcRpcAttack, "RpcAttack", hunter => hunter.RpcAttack());
    private static readonly NetCall s_rpcDamage = NetCall.ClientCall<Hunter>(kRpcRpcDamage, "RpcDamage",
        (hunter, reader) => hunter.RpcDamage(reader.ReadNetId()));

    protected override Color[] Colors => _colors;

    protected override IReadOnlyList<SceneObject>? CharacterPrefabs => NpcManager.instance?.hunterCharacterPrefabs;

    protected override void OnEnableHook()
    {
        Log.Info("Hunter.OnEnable");
        base.OnEnableHook();
    }

    protected override void OnDisableHook() => Log.Info("Hunter.OnDisable");

    protected override void OnStarted() => Log.Info("Hunter.Start");

    protected override void OnDestroyed() => Log.Info("Hunter.OnDestroy");

    /// <summary>Server, before spawning: where it stands, its model and whom it hunts.</summary>
    public void Setup(int characterIndex, Vector3 position, Player? targetPlayer)
    {
        Object.Position = position;
        Network_characterIndex = characterIndex;
        _targetPlayer = targetPlayer;
    }

    protected override void OnSpawnedOnServer()
    {
        Log.Info($"OnSpawnedOnServer:{NetId}");
        StartRoutine(OpStartServer());
    }

    protected override void OnSpawnedOnClient()
    {
        Log.Info($"OnSpawnedOnClient:{NetId}");
        StartRoutine(OpStartClient());
    }

    private IEnumerator OpStartServer()
    {
        StartServerShared();
        // Off and on again: the agent starts from where Setup placed the hunter.
        if (_navMeshAgent is { } agent)
        {
            agent.Enabled = false;
            agent.Enabled = true;
        }
        _mode = Mode.Move;
        _isDestPos = false;
        if (!_serverListening && _stateMachineLocomotion is { } relay)
        {
            relay.onAttackEnter.AddListener(OnAttackEnter);
            relay.onAttackExit.AddListener(OnAttackExit);
            _serverListening = true;
        }
        CallRpcStartServer();
        yield break;
    }

    public override void PrepareForReuse()
    {
        base.PrepareForReuse();
        _mode = Mode.None;
        _isDestPos = false;
        if (_navMeshAgent is not null) _navMeshAgent.UpdateRotation = true;
    }

    private IEnumerator OpStartClient()
    {
        while (_characterIndex == -1 || _colorIndex == -1) yield return null;
        yield return new WaitSeconds(ClientAppearDelay);
        Log.Info("Connected:" + NetId);
        StartRoutine(OpSetupClient(_characterIndex, _colorIndex));
    }

    /// <summary>Client: weapon 1 in the right hand, hurting players only and only during a swing.</summary>
    protected override void OnModelReady()
    {
        if (WeaponManager.instance is { } weapons && _modelController?.transHandR is { } hand)
        {
            _weapon = weapons.InstantiateItemObject(WeaponId);
            _weapon.SetParent(hand, keepWorldPosition: false);
            Utility.SetColliderObjectTag(_weapon, WeaponTag);
            Utility.ChangeColliderEnable(_weapon, false);
        }
        else Log.Warning($"Hunter {NetId}: no weapon manager or hand to hold weapon {WeaponId}.");
        if (_stateMachineLocomotion is { } relay)
        {
            relay.onAttackEnter.AddListener(OnAttackEnter);
            relay.onAttackExit.AddListener(OnAttackExit);
        }
    }

    /// <summary>The swing state began: on a client the blade cuts and swishes.</summary>
    public void OnAttackEnter(int attackSkillType)
    {
        if (IsServer) return;
        Utility.ChangeColliderEnable(_weapon, true);
        AudioController.Instance?.PlaySe(_audioSource, Constant.SeType.Swing);
    }

    /// <summary>The swing state ended: on a client the blade stops cutting; on the server the next swing may come.</summary>
    public void OnAttackExit(int attackSkillType)
    {
        if (IsServer)
        {
            _mode = Mode.None;
            return;
        }
        Utility.ChangeColliderEnable(_weapon, false);
    }

    public override void OnDamage(NetId attackPlayerId)
    {
        DamageServer(attackPlayerId);
        CallRpcDamage(attackPlayerId);
    }

    public void RpcStartServer() => StartRoutine(OpSetupClient(_characterIndex, _colorIndex));

    public void RpcAttack() => _animator?.SetInteger(ANIMPARAM_ATTACK, 1);

    public void RpcDamage(NetId attackPlayerId) => DamageClient();

    public void CallRpcStartServer() => CallClientCall(s_rpcStartServer);

    public void CallRpcAttack() => CallClientCall(s_rpcAttack);

    public void CallRpcDamage(NetId attackPlayerId)
    {
        if (!CheckClientCallSender(s_rpcDamage)) return;
        BeginClientCall(s_rpcDamage).WriteNetId(attackPlayerId);
        SendClientCall(s_rpcDamage);
    }
}
