using Engine.Net.Serialization;

namespace Engine.Net.Snapshots;

/// <summary>
/// Writes one client's snapshot message: packed tick, packed baseline age (0 = none), then one entry per object
/// that differs from the client's acknowledged frame (<see cref="SnapshotEntryCodec"/>). When nothing moved,
/// nothing is sent except a small keep-alive now and then, so the acknowledged frame never ages out.
/// </summary>
public static class SnapshotEncoder
{
    /// <summary>Ticks without movement after which an empty snapshot still goes out.</summary>
    public const uint DefaultKeepAliveTicks = 10;

    /// <summary>
    /// Appends the snapshot frame for <paramref name="peer"/> to <paramref name="writer"/>. Returns the number of
    /// bytes written, 0 when nothing needs to go out.
    /// </summary>
    public static int Write(NetWriter writer, SnapshotFrame current, SnapshotHistory history, SnapshotPeer peer,
        uint keepAliveTicks = DefaultKeepAliveTicks)
    {
        uint tick = current.Tick;
        SnapshotFrame? baseline = null;
        uint ack = peer.AckTick;
        if (ack != 0 && ack >= peer.FirstSentTick && ack < tick && tick - ack < (uint)history.Capacity)
            baseline = history.Get(ack);

        int start = writer.Position;
        MessageFrame.Begin(writer, MessageTypes.Snapshot);
        writer.WritePackedUInt32(tick);
        writer.WritePackedUInt32(baseline != null ? tick - ack : 0);

        var ids = current.Ids;
        var states = current.States;
        var owners = current.Owners;
        ReadOnlySpan<uint> baseIds = baseline != null ? baseline.Ids : default;
        ReadOnlySpan<MotionState> baseStates = baseline != null ? baseline.States : default;
        int connection = peer.ConnectionId;
        int j = 0;
        uint previous = 0;
        int entries = 0;
        for (int i = 0; i < ids.Length; i++)
        {
            if (owners[i] == connection) continue;
            uint id = ids[i];
            while (j < baseIds.Length && baseIds[j] < id) j++;
            bool hasBase = j < baseIds.Length && baseIds[j] == id;
            if (SnapshotEntryCodec.Write(writer, id - previous, in states[i], hasBase ? baseStates[j] : default, hasBase))
            {
                previous = id;
                entries++;
            }
        }

        if (entries == 0 && baseline != null && tick - peer.LastSentTick < keepAliveTicks)
        {
            MessageFrame.Cancel(writer, start);
            return 0;
        }
        MessageFrame.End(writer, start);
        peer.MarkSent(tick);
        return writer.Position - start;
    }

    /// <summary>The acknowledgement a client sends for the latest tick it decoded.</summary>
    public static void WriteAck(NetWriter writer, uint tick)
    {
        int start = MessageFrame.Begin(writer, MessageTypes.SnapshotAck);
        writer.WritePackedUInt32(tick);
        MessageFrame.End(writer, start);
    }
}
