/*
 * Supplies components and a message with which tests exercise spawning, state replication and
 * remote calls. State set through the Network_ properties goes to SetReplicated with the field's
 * bit; Serialize then writes either the full state or a mask with the changed fields, and
 * Deserialize reads the same layout back. Remote calls pair a static NetCall, whose delegate reads
 * the arguments, with a Call method that checks the sender and writes them. Callbacks and call
 * bodies append to lists on the component, which tests read to learn what ran and in what order.
 */
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace Engine.Net.Tests.Support;

/// <summary>What every test component records, in order, with the side it ran on.</summary>
public static class Calls
{
    /// <summary>
    /// Both flags are tested first because a host has both and would otherwise read as "server". An
    /// object with neither flag reads as "client".
    /// </summary>
    public static string Side(NetComponent c) => c.IsServer && c.IsClient ? "host" : c.IsServer ? "server" : "client";
}

/// <summary>
/// A player-like component with the avatar's replicated name (bit 1, with a change hook) and weapon id (bit 2),
/// its registration command, attack command and attack client call, laid out as the game's avatar uses them.
/// </summary>
public sealed class TestAvatar : NetComponent
{
    /// <summary>
    /// Each id is passed to the registration of its call below, so sender and receiver must agree
    /// on it.
    /// </summary>
    public const int kCmdCmdAddPlayer = -60028767;
    public const int kCmdCmdAttack = 1302993129;
    public const int kRpcRpcAttack = 2085061695;

    /// <summary>
    /// The delegate must read the arguments in the order and encoding CallCmdAddPlayer writes them:
    /// the string, then the packed int. A mismatch would make the second read start at the wrong
    /// byte.
    /// </summary>
    public static readonly NetCall CmdAddPlayerCall = NetCall.Command<TestAvatar>(kCmdCmdAddPlayer, "CmdAddPlayer",
        (avatar, reader) => avatar.CmdAddPlayer(reader.ReadString(), reader.ReadPackedInt32()));
    public static readonly NetCall CmdAttackCall = NetCall.Command<TestAvatar>(kCmdCmdAttack, "CmdAttack", avatar => avatar.CmdAttack());
    public static readonly NetCall RpcAttackCall = NetCall.ClientCall<TestAvatar>(kRpcRpcAttack, "RpcAttack", avatar => avatar.RpcAttack());

    private string? _playerName;
    private int _weaponId;
    /// <summary>
    /// Set while the setter runs the hook. The hook assigns the property again, so without the
    /// guard the two would call each other endlessly.
    /// </summary>
    [NotCopied] private bool _hookGuard;

    [NotCopied] public List<string> Events = new();

    public string? PlayerName => _playerName;
    public int WeaponId => _weaponId;

    public string? Network_playerName
    {
        get => _playerName;
        // Where server and client are both active, the setter runs the hook itself. Setting "Ann"
        // raises the guard, calls the hook, re-enters this setter with the hook skipped, stores
        // "Ann", records "hook:Ann" and lowers the guard; the outer SetReplicated then gets a
        // value equal to the one stored. With only one side active the hook is skipped here.
        set
        {
            if (IsServerActive && IsClientActive && !_hookGuard)
            {
                _hookGuard = true;
                OnHookPlayerName(value);
                _hookGuard = false;
            }
            SetReplicated(ref _playerName, value, 1u);
        }
    }

    public int Network_weaponId
    {
        get => _weaponId;
        set => SetReplicated(ref _weaponId, value, 2u);
    }

    public void OnHookPlayerName(string? value)
    {
        if (!IsClientActive)
        {
            Log.Warning("OnHookPlayerName called outside a client");
            return;
        }
        // Assigns through the property, so the value is stored before the event is recorded. When
        // Deserialize calls this on a client without a server, the setter does not call the hook
        // again.
        Network_playerName = value;
        Events.Add($"hook:{value}");
    }

    protected override void OnSpawnedOnServer() => Events.Add("spawned-on-server");
    /// <summary>
    /// The field values at this moment go into the note, so a test can tell whether the initial
    /// state had been read before the callback.
    /// </summary>
    protected override void OnSpawnedOnClient() => Events.Add($"spawned-on-client:{_playerName}:{_weaponId}");
    protected override void OnBecameLocalPlayer() => Events.Add("local-player");
    protected override void OnDespawned()
    {
        Events.Add("despawned");
        // The id is taken during the callback, so a despawn told after the id was cleared, or told
        // twice, shows in the list.
        DespawnedAs.Add(NetId);
    }

    /// <summary>The network id the object had when it was told of its despawn, each time it was told.</summary>
    [NotCopied] public List<NetId> DespawnedAs = new();

    /// <summary>
    /// Body of the command, reached directly on a server or through CmdAddPlayerCall. It assigns
    /// the properties, not the fields, so that both values are passed to SetReplicated with their
    /// bits.
    /// </summary>
    public void CmdAddPlayer(string? playerName, int weaponId)
    {
        Events.Add($"CmdAddPlayer:{playerName}:{weaponId}");
        Network_playerName = playerName;
        Network_weaponId = weaponId;
    }

    public void CmdAttack()
    {
        Events.Add("CmdAttack");
        // The command answers with a client call, so one attack leaves "CmdAttack" where the
        // command ran and "RpcAttack:" with the side wherever the call is received.
        CallRpcAttack();
    }

    public void RpcAttack() => Events.Add($"RpcAttack:{Calls.Side(this)}");

    public void CallCmdAddPlayer(string? playerName, int weaponId)
    {
        if (!CheckCommandSender(CmdAddPlayerCall)) return;
        // On a server, a host included, the body runs at once and nothing is written. Otherwise
        // the arguments are written between BeginCommand and SendCommand, which must name the same
        // call.
        if (IsServer)
        {
            CmdAddPlayer(playerName, weaponId);
            return;
        }
        var writer = BeginCommand(CmdAddPlayerCall);
        writer.WriteString(playerName);
        writer.WritePackedInt32(weaponId);
        SendCommand(CmdAddPlayerCall);
    }

    /// <summary>
    /// With no arguments to write, the base helper takes the call and its body, in place of the
    /// steps spelled out in CallCmdAddPlayer.
    /// </summary>
    public void CallCmdAttack() => CallCommand(CmdAttackCall, CmdAttack);

    public void CallRpcAttack() => CallClientCall(RpcAttackCall);

    /// <summary>
    /// The initial state is both fields without a mask. An update is the mask, once, then the
    /// changed fields in bit order: DirtyBits 2 gives mask 2 and the weapon id; DirtyBits 3 gives
    /// mask 3, the name and the weapon id. The result tells whether any field was written.
    /// </summary>
    public override bool Serialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteString(_playerName);
            writer.WritePackedInt32(_weaponId);
            return true;
        }
        bool wrote = false;
        if ((DirtyBits & 1u) != 0)
        {
            writer.WritePackedUInt32(DirtyBits);
            wrote = true;
            writer.WriteString(_playerName);
        }
        if ((DirtyBits & 2u) != 0)
        {
            if (!wrote)
            {
                writer.WritePackedUInt32(DirtyBits);
                wrote = true;
            }
            writer.WritePackedInt32(_weaponId);
        }
        // The mask goes out even when no field does, because Deserialize reads one from every
        // update; leaving it out would shift whatever is read next.
        if (!wrote) writer.WritePackedUInt32(DirtyBits);
        return wrote;
    }

    /// <summary>
    /// Must mirror Serialize field by field. The initial state is stored straight into the fields
    /// and records no hook event, while an updated name goes through OnHookPlayerName.
    /// </summary>
    public override void Deserialize(NetReader reader, bool initialState)
    {
        if (initialState)
        {
            _playerName = reader.ReadString();
            _weaponId = reader.ReadPackedInt32();
            return;
        }
        uint mask = reader.ReadPackedUInt32();
        if ((mask & 1u) != 0) OnHookPlayerName(reader.ReadString());
        if ((mask & 2u) != 0) _weaponId = reader.ReadPackedInt32();
    }
}

/// <summary>The NPC base's two replicated indices (bits 1 and 2, no hooks).</summary>
public abstract class TestNpcBase : NetComponent
{
    /// <summary>
    /// Both indices start at -1, so a test can tell "not set yet" from index 0.
    /// </summary>
    private int _characterIndex = -1;
    private int _colorIndex = -1;
    [NotCopied] public List<string> Events = new();

    public int Network_characterIndex { get => _characterIndex; set => SetReplicated(ref _characterIndex, value, 1u); }
    public int Network_colorIndex { get => _colorIndex; set => SetReplicated(ref _colorIndex, value, 2u); }

    /// <summary>Runs in the server start, like the NPCs' set-up call that no client can hear yet.</summary>
    [NotCopied] public Action<TestNpcBase>? OnServerStart;
    /// <summary>
    /// Holds the life cycle steps, apart from Events, so a test can check that the initial state is
    /// read before or after enabling, starting and the client spawn.
    /// </summary>
    [NotCopied] public List<string> Order = new();

    protected override void OnEnabled() => Order.Add($"enabled:{NetId}");
    protected override void OnStarted() => Order.Add("started");

    protected override void OnSpawnedOnServer()
    {
        Events.Add("spawned-on-server");
        // Runs inside the server's spawn callback, so a test can set indices or send calls at that
        // point of the spawn.
        OnServerStart?.Invoke(this);
    }

    protected override void OnSpawnedOnClient()
    {
        Events.Add($"spawned-on-client:{_characterIndex}:{_colorIndex}");
        // Notes only whether an id was assigned, so the expected text does not depend on the
        // number.
        Order.Add($"spawned-on-client:{NetId.IsValid}");
    }

    protected override void OnDespawned()
    {
        Events.Add("despawned");
        DespawnedAs.Add(NetId);
    }

    /// <summary>The network id the object had when it was told of its despawn, each time it was told.</summary>
    [NotCopied] public List<NetId> DespawnedAs = new();

    /// <summary>
    /// Same layout as TestAvatar's: both values without a mask at first, then the mask followed by
    /// the changed values. DirtyBits 1 gives mask 1 and the character index; DirtyBits 0 gives just
    /// the mask and returns false.
    /// </summary>
    public override bool Serialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WritePackedInt32(_characterIndex);
            writer.WritePackedInt32(_colorIndex);
            return true;
        }
        bool wrote = false;
        if ((DirtyBits & 1u) != 0) { writer.WritePackedUInt32(DirtyBits); wrote = true; writer.WritePackedInt32(_characterIndex); }
        if ((DirtyBits & 2u) != 0)
        {
            if (!wrote) { writer.WritePackedUInt32(DirtyBits); wrote = true; }
            writer.WritePackedInt32(_colorIndex);
        }
        if (!wrote) writer.WritePackedUInt32(DirtyBits);
        return wrote;
    }

    public override void Deserialize(NetReader reader, bool initialState)
    {
        if (initialState)
        {
            _characterIndex = reader.ReadPackedInt32();
            _colorIndex = reader.ReadPackedInt32();
            // Added after both reads, so the entry means that the full state had been taken in.
            // Updates leave no entry.
            Order.Add("initial-state");
            return;
        }
        uint mask = reader.ReadPackedUInt32();
        if ((mask & 1u) != 0) _characterIndex = reader.ReadPackedInt32();
        if ((mask & 2u) != 0) _colorIndex = reader.ReadPackedInt32();
    }

    /// <summary>
    /// GetType gives the concrete class, so the note reads "TestCivilian.RpcDamage:" or
    /// "TestHunter.RpcDamage:" and shows which of the two registrations was dispatched.
    /// </summary>
    public void RecordDamage(NetId attacker) => Events.Add($"{GetType().Name}.RpcDamage:{attacker}");
}

/// <summary>
/// Registers a damage call of its own under the same name as TestHunter's but with another id, so
/// the two must be told apart by id and type.
/// </summary>
public sealed class TestCivilian : TestNpcBase
{
    public const int kRpcRpcDamage = -1082311386;

    public static readonly NetCall RpcDamageCall = NetCall.ClientCall<TestCivilian>(kRpcRpcDamage, "RpcDamage",
        (npc, reader) => npc.RecordDamage(reader.ReadNetId()));

    public void CallRpcDamage(NetId attacker)
    {
        // The check comes before anything is written, so a refused sender begins no message.
        if (!CheckClientCallSender(RpcDamageCall)) return;
        BeginClientCall(RpcDamageCall).WriteNetId(attacker);
        SendClientCall(RpcDamageCall);
    }
}

public sealed class TestHunter : TestNpcBase
{
    public const int kRpcRpcDamage = -430111803;

    /// <summary>
    /// The type argument makes the delegate receive a TestHunter; the recording itself is shared
    /// through the base class.
    /// </summary>
    public static readonly NetCall RpcDamageCall = NetCall.ClientCall<TestHunter>(kRpcRpcDamage, "RpcDamage",
        (npc, reader) => npc.RecordDamage(reader.ReadNetId()));

    public void CallRpcDamage(NetId attacker)
    {
        if (!CheckClientCallSender(RpcDamageCall)) return;
        BeginClientCall(RpcDamageCall).WriteNetId(attacker);
        SendClientCall(RpcDamageCall);
    }
}

/// <summary>The custom damage message: the NPC's network id, then the attacker's.</summary>
public sealed class DamageMessage : INetMessage
{
    public NetId netId;
    public NetId attackPlayerId;

    public void Serialize(NetWriter writer)
    {
        writer.WriteNetId(netId);
        writer.WriteNetId(attackPlayerId);
    }

    /// <summary>
    /// The two ids have the same type, so reading them in another order than Serialize writes would
    /// swap target and attacker without an error.
    /// </summary>
    public void Deserialize(NetReader reader)
    {
        netId = reader.ReadNetId();
        attackPlayerId = reader.ReadNetId();
    }
}

/// <summary>Stands in for the animation system's "Speed" parameter.</summary>
public sealed class TestSpeed : Component, ISpeedParameter
{
    public float Speed { get; set; }
}
