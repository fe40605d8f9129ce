using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;

namespace StreetPanic;

/// <summary>
/// The kill report: message type 48 from a client to the server, with the struck NPC's network id and then
/// the striking player's.
/// </summary>
public sealed partial class NpcManager
{
    public static class CustomMsg
    {
        public const short Damage = 48;
    }

    public sealed class CustomMessageDamage : INetMessage
    {
        public NetId netId = NetId.Invalid;
        public NetId attackPlayerId = NetId.Invalid;

        public void Serialize(NetWriter writer)
        {
            writer.WriteNetId(netId);
            writer.WriteNetId(attackPlayerId);
        }

        public void Deserialize(NetReader reader)
        {
            netId = reader.ReadNetId();
            attackPlayerId = reader.ReadNetId();
        }
    }

    private static ushort DamageType => (ushort)CustomMsg.Damage;

    [NotCopied] private readonly CustomMessageDamage _received = new();
    [NotCopied] private NetServer? _damageServer;
    [NotCopied] private NetClient? _damageClient;

    /// <summary>Client: reports that <paramref name="npc"/> was struck, naming its recorded attacker.</summary>
    public void Damage(NpcBase npc)
    {
        var message = new CustomMessageDamage { netId = npc.NetId, attackPlayerId = npc.attackPlayerId };
        if (NetworkController.instance?.Client?.Send(DamageType, message) != true)
            Log.Warning($"Damage report for {npc.NetId} not sent: not connected.");
    }

    private void RegisterDamageServer()
    {
        _damageServer = NetworkController.instance?.Server;
        _damageServer?.RegisterHandler(DamageType, CustomMessageDamageServer);
    }

    private void RegisterDamageClient()
    {
        _damageClient = NetworkController.instance?.Client;
        _damageClient?.RegisterHandler(DamageType, CustomMessageDamageClient);
    }

    private void UnregisterDamageHandlers()
    {
        if (_damageServer is { IsActive: true } server) server.UnregisterHandler(DamageType);
        _damageServer = null;
        _damageClient = null;
    }

    /// <summary>Server: a client reports a kill.</summary>
    public void CustomMessageDamageServer(NetConnection from, NetReader reader)
    {
        _received.Deserialize(reader);
        if (!reader.AtEnd)
            throw new NetDecodeException(NetDropReason.Oversized, $"damage report with {reader.Remaining} bytes too many");
        if (from.LogLimit.Allow(DamageReportLogKind)) Log.Info("CustomMessageDamageServer:" + _received.netId);
        // Found by its id, then checked against the list: with 2,000 NPCs and kills every frame, reading every
        // NPC's id per report was a few percent of the frame.
        NpcBase? npc = _damageServer is { } server && server.TryGetObject(_received.netId, out var identity)
            ? identity.Object.GetComponent<NpcBase>()
            : null;
        if (npc is not null && !IsListed(npc)) npc = null;
        // Several clients may report the same kill, and a report may name an NPC removed a moment ago: each death
        // is handled once. A report for an NPC that is not listed counts as the sender's bad data, so a client
        // that keeps naming made-up NPCs is cut off.
        if (npc is null)
            throw new NetDecodeException(NetDropReason.UnknownId, $"damage report for {_received.netId}: no such NPC");
        if (npc.life == 0) return;
        Dead(npc);
        npc.OnDamage(_received.attackPlayerId);
    }

    private const string DamageReportLogKind = "CustomMessageDamageServer";

    /// <summary>Client: the server never sends this type; it is only logged.</summary>
    public void CustomMessageDamageClient(NetConnection from, NetReader reader)
    {
        _received.Deserialize(reader);
        Log.Info("CustomMessageDamageClient:" + _received.netId);
    }
}
