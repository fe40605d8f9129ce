using System.Collections;
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace StreetPanic;

/// <summary>
/// The civilian. On the server it stands for a random moment, then walks its route from waypoint to waypoint;
/// a death within 20 units sends it running at three times its pace to an escape point, crying for help on
/// every client, and once there the manager replaces it by a hunter. Clients only show it.
/// </summary>
public sealed partial class Npc : NpcBase
{
    public enum Mode
    {
        Stand = 0,
        Walk = 1,
        Escape = 2,
    }

    /// <summary>A death closer than this (in three dimensions) makes a civilian flee.</summary>
    public const float EscapeDistance = 20f;
    /// <summary>Fleeing multiplies the walking speed and acceleration by this.</summary>
    public const float EscapeSpeedScale = 3f;
    /// <summary>The standing time at the start is drawn from [0, this] seconds.</summary>
    public const float MaxStandTime = 10f;

    public Constant.WayType _wayType = Constant.WayType.Loop;
    [NotCopied] private readonly List<SceneObject> _wayPoints = new();
    [NotCopied] private int _wayPointIndex;
    [NotCopied] private int _wayPointDelta = 1;
    [NotCopied] private Mode _mode = Mode.Stand;
    [NotCopied] private float _time;
    // The agent's walking pace from the template: fleeing triples it, reuse puts it back.
    [NotCopied] private float _walkSpeed, _walkAcceleration;
    [NotCopied] private bool _walkPaceKept;

    public static readonly Color[] _colors =
    [
        new(1.0f, 0.9f, 0.9f, 1.0f),
        new(0.9f, 1.0f, 0.9f, 1.0f),
        new(0.9f, 0.9f, 1.0f, 1.0f),
    ];

    public const string HelpText = "Help Me!";

    public const int kRpcRpcStartServer = 594564846;
    public const int kRpcRpcDamage = -1082311386;
    public const int kRpcRpcChangeEscapeMode = 1747210891;

    // Each call once: its id, its name in the logs, and what the receiver reads and runs.
    private static readonly NetCall s_rpcStartServer = NetCall.ClientCall<Npc>(kRpcRpcStartServer, "RpcStartServer", npc => npc.RpcStartServer());
    private static readonly NetCall s_rpcDamage = NetCall.ClientCall<Npc>(kRpcRpcDamage, "RpcDamage",
        (npc, reader) => npc.RpcDamage(reader.ReadNetId()));
    private static readonly NetCall s_rpcChangeEscapeMode = NetCall.ClientCall<Npc>(kRpcRpcChangeEscapeMode, "RpcChangeEscapeMode",
        npc => npc.RpcChangeEscapeMode());

    protected override Color[] Colors => _colors;

    protected override IReadOnlyList<SceneObject>? CharacterPrefabs => NpcManager.instance?.characterPrefabs;

    protected override void OnEnableHook()
    {
        Log.Info("Npc.OnEnable");
        base.OnEnableHook();
    }

    protected override void OnDisableHook() => Log.Info("Npc.OnDisable");

    protected override void OnStarted() => Log.Info("Npc.Start");

    protected override void OnDestroyed() => Log.Info("Npc.OnDestroy");

    public Mode mode => _mode;
    public int wayPointIndex => _wayPointIndex;
    public int wayPointDelta => _wayPointDelta;
    public IReadOnlyList<SceneObject> wayPoints => _wayPoints;
    /// <summary>Standing time left while in <see cref="Mode.Stand"/>.</summary>
    public float standTime => _time;

    /// <summary>Server, before spawning: the model index, the route and the waypoint it starts on.</summary>
    public void Setup(int characterIndex, SceneObject wayPointRoot, int wayPointIndex)
    {
        Network_characterIndex = characterIndex;
        _wayPointIndex = wayPointIndex;
        _wayPoints.Clear();
        foreach (var child in wayPointRoot.Children) _wayPoints.Add(child);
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
        if (_navMeshAgent is { } agent)
        {
            agent.Enabled = false;
            if ((uint)_wayPointIndex < (uint)_wayPoints.Count)
            {
                var start = _wayPoints[_wayPointIndex];
                Object.SetPositionAndRotation(start.Position, start.Rotation);
            }
            agent.Enabled = true;
            if (!_walkPaceKept)
            {
                _walkSpeed = agent.Speed;
                _walkAcceleration = agent.Acceleration;
                _walkPaceKept = true;
            }
        }
        // Nothing on the server watches a civilian's states: clients play their own copy's from the replicated
        // speed and the death call, and the server's walk and death never wait on an animation. Its machine keeps
        // the parameters (the speed sent with its movement is read from there) but does not step.
        if (_animator is not null && !IsClient) _animator.Enabled = false;
        _mode = Mode.Stand;
        _time = Rand.Range(0f, MaxStandTime);
        CallRpcStartServer();
        yield break;
    }

    public override void PrepareForReuse()
    {
        base.PrepareForReuse();
        _mode = Mode.Stand;
        _time = 0f;
        _wayPointDelta = 1;
        if (_walkPaceKept && _navMeshAgent is { } agent)
        {
            agent.Speed = _walkSpeed;
            agent.Acceleration = _walkAcceleration;
        }
    }

    private IEnumerator OpStartClient()
    {
        while (Game.instance is null) yield return null;
        Log.Info("Connected:" + NetId);
        StartRoutine(OpSetupClient(_characterIndex, _colorIndex));
    }

    public override void OnDamage(NetId attackPlayerId)
    {
        DamageServer(attackPlayerId);
        CallRpcDamage(attackPlayerId);
    }

    public void RpcStartServer() => StartRoutine(OpSetupClient(_characterIndex, _colorIndex));

    public void RpcDamage(NetId attackPlayerId) => DamageClient();

    public void RpcChangeEscapeMode()
    {
        if (_textTalk is not null) _textTalk.Text = HelpText;
    }

    public void CallRpcStartServer() => CallClientCall(s_rpcStartServer);

    public void CallRpcChangeEscapeMode() => CallClientCall(s_rpcChangeEscapeMode);

    public void CallRpcDamage(NetId attackPlayerId)
    {
        if (!CheckClientCallSender(s_rpcDamage)) return;
        BeginClientCall(s_rpcDamage).WriteNetId(attackPlayerId);
        SendClientCall(s_rpcDamage);
    }
}
