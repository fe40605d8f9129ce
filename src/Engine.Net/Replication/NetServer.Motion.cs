using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>
/// The movement send pass: at the snapshot rate, quantize every moving object once into the tick's frame, then
/// write each ready client its snapshot against the frame it acknowledged last, as parts that each fit one
/// unreliable packet, choosing objects by the client's interest (<see cref="NetSession.Interest"/>). Objects a
/// client moves itself are not sent back to it.
/// </summary>
public sealed partial class NetServer
{
    private readonly List<NetIdentity> _moving = new(); // rising network id
    private readonly SnapshotFrame _frame = new();
    private readonly SnapshotEncoder _encoder = new();
    private readonly List<int> _partEnds = new();
    private readonly NetWriter _snapshotWriter = new(1500);
    private uint _tick;
    private double _snapshotClock;

    /// <summary>The last snapshot tick sent.</summary>
    public uint SnapshotTick => _tick;

    /// <summary>Every moving object as the last send pass quantized it.</summary>
    internal SnapshotFrame LastSnapshotFrame => _frame;

    private void AddMoving(NetIdentity identity)
    {
        if (identity.Motion != null) _moving.Add(identity); // ids rise, so the list stays sorted
    }

    private void RemoveMoving(NetIdentity identity) => _moving.Remove(identity);

    /// <summary>Sends a snapshot pass when one is due; true when it did (the frame's sends then go out too).</summary>
    private bool SendSnapshotsIfDue()
    {
        float interval = _session.SnapshotInterval;
        _snapshotClock += _session.HasWorld ? _session.World.Time.UnscaledDeltaTime : 0;
        if (_snapshotClock < interval) return false;
        // After a long stall send one pass, not a burst.
        _snapshotClock = _snapshotClock >= 3 * interval ? 0 : _snapshotClock - interval;
        SendSnapshots();
        return true;
    }

    /// <summary>One send pass (public for tests and tools; the frame calls it at the snapshot rate).</summary>
    public void SendSnapshots()
    {
        var frame = _frame;
        frame.Clear(++_tick);
        var quantizer = _session.Quantizer;
        foreach (var identity in _moving)
        {
            var motion = identity.Motion!;
            int owner = motion.OwnerMoves && identity.Owner != null && !identity.Owner.IsLocal ? identity.Owner.Id : -1;
            frame.Add(identity.NetId.Value, motion.ReadState(quantizer), owner);
        }
        var interest = _session.Interest;
        int budget = (int)Math.Min(int.MaxValue, interest.BytesPerSecond / (double)_session.SnapshotRate);
        float nearUnits = interest.NearRadius / quantizer.PositionStep;
        foreach (var connection in _connections)
        {
            var peer = connection.SnapshotPeer;
            if (!connection.IsReady || connection.IsLocal || !connection.IsConnected || peer == null) continue;
            peer.ApplyAcknowledgements(frame);
            SetFocus(peer, connection, frame);
            var limits = new SnapshotSendLimits(connection.BatchLimit(NetChannel.Unreliable), budget, nearUnits, interest.MinFarShare);
            _snapshotWriter.Reset();
            _partEnds.Clear();
            if (_encoder.Write(_snapshotWriter, frame, peer, limits, _partEnds) == 0) continue;
            int start = 0;
            foreach (int end in _partEnds)
            {
                connection.SendFrame(_snapshotWriter.WrittenSpan[start..end], NetChannel.Unreliable);
                start = end;
            }
        }
    }

    /// <summary>The client's interest centres on its first player object that moves.</summary>
    private static void SetFocus(SnapshotPeer peer, NetConnection connection, SnapshotFrame frame)
    {
        foreach (var player in connection.PlayerObjects)
        {
            if (player.IsSpawned && frame.TryGet(player.NetId.Value, out var state))
            {
                peer.SetFocus(state);
                return;
            }
        }
        peer.ClearFocus();
    }

    /// <summary>
    /// The client acknowledged parts of a tick: at the next pass the server knows the frame it holds (applied
    /// there, with the client's other acknowledgements since, not on whichever frame this arrives).
    /// </summary>
    private void OnSnapshotAck(NetConnection connection, NetReader reader)
    {
        uint tick = reader.ReadPackedUInt32();
        uint parts = reader.ReadPackedUInt32();
        // An acknowledgement from before a reset is stale, not hostile: ignore it.
        connection.SnapshotPeer?.QueueAcknowledgement(tick, parts);
    }
}
