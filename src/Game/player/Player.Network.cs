/*
 * Carries the avatar's name and weapon id to clients, and its join, swing and death calls across
 * the network. A swing or death goes from a CallCmd method to the matching Cmd method on the
 * server, which uses a CallRpc method to run the Rpc method on clients. Variables travel
 * separately: the property setters pass their dirty bit to SetReplicated, Serialize writes the
 * values and Deserialize reads them back in the same order.
 */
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
    /// <summary>
    /// These bits also go over the wire as the delta's mask, so each variable needs its own bit and
    /// both ends must agree on them.
    /// </summary>
    public const uint DirtyBitPlayerName = 1u;
    public const uint DirtyBitWeaponId = 2u;

    public const int kCmdCmdAddPlayer = -60028767;
    public const int kCmdCmdAttack = 1302993129;
    public const int kCmdCmdDead = 2115394373;
    public const int kRpcRpcAttack = 2085061695;
    public const int kRpcRpcDead = -1633508325;

    // Each call once: its id, its name in the logs, and what the receiver reads and runs.
    private static readonly NetCall s_cmdAddPlayer = NetCall.Command<Player>(kCmdCmdAddPlayer, "CmdAddPlayer",
        (player, reader) => player.CmdAddPlayer(reader.ReadString(), reader.ReadPackedInt32()));
    private static readonly NetCall s_cmdAttack = NetCall.Command<Player>(kCmdCmdAttack, "CmdAttack", player => player.CmdAttack());
    private static readonly NetCall s_cmdDead = NetCall.Command<Player>(kCmdCmdDead, "CmdDead", player => player.CmdDead());
    private static readonly NetCall s_rpcAttack = NetCall.ClientCall<Player>(kRpcRpcAttack, "RpcAttack", player => player.RpcAttack());
    private static readonly NetCall s_rpcDead = NetCall.ClientCall<Player>(kRpcRpcDead, "RpcDead", player => player.RpcDead());

    private string? _playerName;
    private int _weaponId;
    /// <summary>
    /// True while the setter below runs the name hook, so a hook that assigns Network_playerName
    /// does not call itself again.
    /// </summary>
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
                // The hook runs before the new name is stored, so _playerName still holds the old
                // one when it starts.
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
        if (!CheckCommandSender(s_cmdAddPlayer)) return;
        // On the server the command runs directly, with nothing written.
        if (IsServer)
        {
            CmdAddPlayer(playerName, weaponId);
            return;
        }
        var writer = BeginCommand(s_cmdAddPlayer);
        // The order and packing must match the reader in s_cmdAddPlayer: string first, then packed
        // integer.
        writer.WriteString(playerName);
        writer.WritePackedInt32(weaponId);
        SendCommand(s_cmdAddPlayer);
    }

    public void CallCmdAttack() => CallCommand(s_cmdAttack, CmdAttack);

    public void CallCmdDead() => CallCommand(s_cmdDead, CmdDead);

    public void CallRpcAttack() => CallClientCall(s_rpcAttack);

    public void CallRpcDead() => CallClientCall(s_rpcDead);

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
            // The mask goes once, ahead of the first value: with both bits set the stream is 3,
            // name, weapon id; with only the weapon changed it is 2, weapon id.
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
        // Deserialize reads a mask from every delta, so one is written even when neither variable
        // changed.
        if (!wrote) writer.WritePackedUInt32(DirtyBits);
        return wrote;
    }

    public override void Deserialize(NetReader reader, bool initialState)
    {
        if (initialState)
        {
            // Initial state sets the fields directly, without the name hook.
            _playerName = reader.ReadString();
            _weaponId = reader.ReadPackedInt32();
            return;
        }
        uint dirty = reader.ReadPackedUInt32();
        // A changed name is only handed to the hook; this method does not store it in _playerName
        // itself.
        if ((dirty & DirtyBitPlayerName) != 0) OnHookPlayerName(reader.ReadString());
        if ((dirty & DirtyBitWeaponId) != 0) _weaponId = reader.ReadPackedInt32();
    }
}
