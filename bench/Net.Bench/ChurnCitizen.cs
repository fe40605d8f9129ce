using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace Net.Bench;

/// <summary>
/// A civilian of the connections run, laid out as the game's NPCs are on the wire: two replicated indices (model,
/// tint) in its initial state, a start call right after it is spawned, and a damage call naming the attacker when it
/// is killed.
/// </summary>
public sealed class ChurnCitizen : NetComponent
{
    public const int kRpcStart = -1500115151;
    public const int kRpcDamage = -1082311386;

    private static readonly NetCall s_rpcStart = NetCall.ClientCall<ChurnCitizen>(kRpcStart, "RpcStart", citizen => citizen.Started = true);
    private static readonly NetCall s_rpcDamage = NetCall.ClientCall<ChurnCitizen>(kRpcDamage, "RpcDamage",
        (citizen, reader) => citizen.KilledBy = reader.ReadNetId());

    private int _characterIndex;
    private int _colorIndex;

    public int Network_characterIndex { get => _characterIndex; set => SetReplicated(ref _characterIndex, value, 1u); }
    public int Network_colorIndex { get => _colorIndex; set => SetReplicated(ref _colorIndex, value, 2u); }

    /// <summary>Client: the start call arrived.</summary>
    [Engine.NotCopied] public bool Started;

    /// <summary>Client: who the damage call named.</summary>
    [Engine.NotCopied] public NetId KilledBy = NetId.Invalid;

    /// <summary>Server: the start call the game's NPCs send once they are spawned.</summary>
    public void CallRpcStart() => CallClientCall(s_rpcStart);

    public void CallRpcDamage(NetId attacker)
    {
        if (!CheckClientCallSender(s_rpcDamage)) return;
        BeginClientCall(s_rpcDamage).WriteNetId(attacker);
        SendClientCall(s_rpcDamage);
    }

    public override bool Serialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WritePackedInt32(_characterIndex);
            writer.WritePackedInt32(_colorIndex);
            return true;
        }
        writer.WritePackedUInt32(DirtyBits);
        if ((DirtyBits & 1u) != 0) writer.WritePackedInt32(_characterIndex);
        if ((DirtyBits & 2u) != 0) writer.WritePackedInt32(_colorIndex);
        return DirtyBits != 0;
    }

    public override void Deserialize(NetReader reader, bool initialState)
    {
        if (initialState)
        {
            _characterIndex = reader.ReadPackedInt32();
            _colorIndex = reader.ReadPackedInt32();
            return;
        }
        uint dirty = reader.ReadPackedUInt32();
        if ((dirty & 1u) != 0) _characterIndex = reader.ReadPackedInt32();
        if ((dirty & 2u) != 0) _colorIndex = reader.ReadPackedInt32();
    }
}
