using System.Collections;
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace Game;

/// <summary>
/// The civilian. This part holds its network side: the client calls with their ids and the start on each side;
/// the walking, standing and fleeing run on the server in <see cref="UpdateServer"/>.
/// </summary>
public sealed class Npc : NpcBase
{
    public static readonly Color[] _colors =
    [
        new(1.0f, 0.9f, 0.9f, 1.0f),
        new(0.9f, 1.0f, 0.9f, 1.0f),
        new(0.9f, 0.9f, 1.0f, 1.0f),
    ];

    public const string HelpText = "Help Me!";

    public static int kRpcRpcStartServer;
    public static int kRpcRpcDamage;
    public static int kRpcRpcChangeEscapeMode;

    static Npc()
    {
        kRpcRpcStartServer = 594564846;
        NetCallRegistry.RegisterClientCall(typeof(Npc), kRpcRpcStartServer, "RpcStartServer", InvokeRpcRpcStartServer);
        kRpcRpcDamage = -1082311386;
        NetCallRegistry.RegisterClientCall(typeof(Npc), kRpcRpcDamage, "RpcDamage", InvokeRpcRpcDamage);
        kRpcRpcChangeEscapeMode = 1747210891;
        NetCallRegistry.RegisterClientCall(typeof(Npc), kRpcRpcChangeEscapeMode, "RpcChangeEscapeMode", InvokeRpcRpcChangeEscapeMode);
        NetCallRegistry.RegisterClassName("Npc", 0);
    }

    /// <summary>Makes sure the ids are registered before any message can arrive.</summary>
    public static void EnsureRegistered() { }

    protected override Color[] Colors => _colors;

    protected override IReadOnlyList<SceneObject>? CharacterPrefabs => NpcManager.instance?.characterPrefabs;

    protected override void OnEnableHook()
    {
        Log.Info("Npc.OnEnable");
        base.OnEnableHook();
    }

    protected override void OnDisableHook() => Log.Info("Npc.OnDisable");

    /// <summary>Server, before spawning: the model index.</summary>
    public void Setup(int characterIndex) => Network_characterIndex = characterIndex;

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
        CallRpcStartServer();
        yield break;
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

    public void CallRpcStartServer() => CallClientCall(kRpcRpcStartServer, "RpcStartServer");

    public void CallRpcChangeEscapeMode() => CallClientCall(kRpcRpcChangeEscapeMode, "RpcChangeEscapeMode");

    public void CallRpcDamage(NetId attackPlayerId)
    {
        if (!CheckClientCallSender("RpcDamage")) return;
        BeginClientCall(kRpcRpcDamage).WriteNetId(attackPlayerId);
        SendClientCall("RpcDamage");
    }

    private static void InvokeRpcRpcStartServer(NetComponent obj, NetReader reader)
    {
        if (!CheckClientCallReceiver(obj, "RpcStartServer")) return;
        ((Npc)obj).RpcStartServer();
    }

    private static void InvokeRpcRpcDamage(NetComponent obj, NetReader reader)
    {
        if (!CheckClientCallReceiver(obj, "RpcDamage")) return;
        var attackPlayerId = reader.ReadNetId();
        ((Npc)obj).RpcDamage(attackPlayerId);
    }

    private static void InvokeRpcRpcChangeEscapeMode(NetComponent obj, NetReader reader)
    {
        if (!CheckClientCallReceiver(obj, "RpcChangeEscapeMode")) return;
        ((Npc)obj).RpcChangeEscapeMode();
    }
}
