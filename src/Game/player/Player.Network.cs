using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace StreetPanic;

/// <summary>
/// The avatar's replicated variables (name: bit 1, with a change hook; weapon id: bit 2), their initial and
/// delta layouts, and its commands and client calls with their ids.
/// </summary>
public sealed partial class Player
{
    public const uint DirtyBitPlayerName = 1u;
    public const uint DirtyBitWeaponId = 2u;

    public static int kCmdCmdAddPlayer;
    public static int kCmdCmdAttack;
    public static int kCmdCmdDead;
    public static int kRpcRpcAttack;
    public static int kRpcRpcDead;

    static Player()
    {
        kCmdCmdAddPlayer = -60028767;
        NetCallRegistry.RegisterCommand(typeof(Player), kCmdCmdAddPlayer, "CmdAddPlayer", InvokeCmdCmdAddPlayer);
        kCmdCmdAttack = 1302993129;
        NetCallRegistry.RegisterCommand(typeof(Player), kCmdCmdAttack, "CmdAttack", InvokeCmdCmdAttack);
        kCmdCmdDead = 2115394373;
        NetCallRegistry.RegisterCommand(typeof(Player), kCmdCmdDead, "CmdDead", InvokeCmdCmdDead);
        kRpcRpcAttack = 2085061695;
        NetCallRegistry.RegisterClientCall(typeof(Player), kRpcRpcAttack, "RpcAttack", InvokeRpcRpcAttack);
        kRpcRpcDead = -1633508325;
        NetCallRegistry.RegisterClientCall(typeof(Player), kRpcRpcDead, "RpcDead", InvokeRpcRpcDead);
        NetCallRegistry.RegisterClassName("Player", 0);
    }

    /// <summary>Makes sure the ids are registered before any message can arrive.</summary>
    public static void EnsureRegistered() { }

    private string? _playerName;
    private int _weaponId;
    [NotCopied] private bool _hookGuard;

    public string? Network_playerName
    {
        get => _playerName;
        set
        {
            // A host shows its own change at once, as a client would on receiving it.
            if (IsServerActive && IsClientActive && !_hookGuard)
            {
                _hookGuard = true;
                OnHookPlayerName(value);
                _hookGuard = false;
            }
            SetReplicated(ref _playerName, value, DirtyBitPlayerName);
        }
    }

    public int Network_weaponId
    {
        get => _weaponId;
        set => SetReplicated(ref _weaponId, value, DirtyBitWeaponId);
    }

    public void CallCmdAddPlayer(string? playerName, int weaponId)
    {
        if (!CheckCommandSender("CmdAddPlayer")) return;
        if (IsServer)
        {
            CmdAddPlayer(playerName, weaponId);
            return;
        }
        var writer = BeginCommand(kCmdCmdAddPlayer);
        writer.WriteString(playerName);
        writer.WritePackedInt32(weaponId);
        SendCommand("CmdAddPlayer");
    }

    public void CallCmdAttack() => CallCommand(kCmdCmdAttack, "CmdAttack", CmdAttack);

    public void CallCmdDead() => CallCommand(kCmdCmdDead, "CmdDead", CmdDead);

    public void CallRpcAttack() => CallClientCall(kRpcRpcAttack, "RpcAttack");

    public void CallRpcDead() => CallClientCall(kRpcRpcDead, "RpcDead");

    private static void InvokeCmdCmdAddPlayer(NetComponent obj, NetReader reader)
    {
        if (!CheckCommandReceiver(obj, "CmdAddPlayer")) return;
        string? playerName = reader.ReadString();
        int weaponId = reader.ReadPackedInt32();
        ((Player)obj).CmdAddPlayer(playerName, weaponId);
    }

    private static void InvokeCmdCmdAttack(NetComponent obj, NetReader reader)
    {
        if (!CheckCommandReceiver(obj, "CmdAttack")) return;
        ((Player)obj).CmdAttack();
    }

    private static void InvokeCmdCmdDead(NetComponent obj, NetReader reader)
    {
        if (!CheckCommandReceiver(obj, "CmdDead")) return;
        ((Player)obj).CmdDead();
    }

    private static void InvokeRpcRpcAttack(NetComponent obj, NetReader reader)
    {
        if (!CheckClientCallReceiver(obj, "RpcAttack")) return;
        ((Player)obj).RpcAttack();
    }

    private static void InvokeRpcRpcDead(NetComponent obj, NetReader reader)
    {
        if (!CheckClientCallReceiver(obj, "RpcDead")) return;
        ((Player)obj).RpcDead();
    }

    public override bool Serialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteString(_playerName);
            writer.WritePackedInt32(_weaponId);
            return true;
        }
        bool wrote = false;
        if ((DirtyBits & DirtyBitPlayerName) != 0)
        {
            writer.WritePackedUInt32(DirtyBits);
            wrote = true;
            writer.WriteString(_playerName);
        }
        if ((DirtyBits & DirtyBitWeaponId) != 0)
        {
            if (!wrote)
            {
                writer.WritePackedUInt32(DirtyBits);
                wrote = true;
            }
            writer.WritePackedInt32(_weaponId);
        }
        if (!wrote) writer.WritePackedUInt32(DirtyBits);
        return wrote;
    }

    public override void Deserialize(NetReader reader, bool initialState)
    {
        if (initialState)
        {
            _playerName = reader.ReadString();
            _weaponId = reader.ReadPackedInt32();
            return;
        }
        uint dirty = reader.ReadPackedUInt32();
        if ((dirty & DirtyBitPlayerName) != 0) OnHookPlayerName(reader.ReadString());
        if ((dirty & DirtyBitWeaponId) != 0) _weaponId = reader.ReadPackedInt32();
    }
}
