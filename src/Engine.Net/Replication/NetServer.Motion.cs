using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Transport;

namespace Engine.Net.Replication;

/// <summary>
/// The movement send pass: at the snapshot rate, quantize every moving object once into the tick's frame, then
/// write each ready client a snapshot against the frame it acknowledged last. Objects a client moves itself are
/// not sent back to it.
/// </summary>
public sealed partial class NetServer
{
    private readonly List<NetIdentity> _moving = new(); // rising network id
    private readonly SnapshotHistory _history = new();
    private readonly NetWriter _snapshotWriter = new(1500);
    private uint _tick;
    private double _snapshotClock;

    /// <summary>The last snapshot tick sent.</summary>
    public uint SnapshotTick => _tick;

    private void AddMoving(NetIdentity identity)
    {
        if (identity.Motion != null) _moving.Add(identity); // ids rise, so the list stays sorted
    }

    private void RemoveMoving(NetIdentity identity) => _moving.Remove(identity);

    private void SendSnapshotsIfDue()
    {
        float interval = _session.SnapshotInterval;
        _snapshotClock += _session.HasWorld ? _session.World.Time.UnscaledDeltaTime : 0;
        if (_snapshotClock < interval) return;
        // After a long stall send one pass, not a burst.
        _snapshotClock = _snapshotClock >= 3 * interval ? 0 : _snapshotClock - interval;
        SendSnapshots();
    }

    /// <summary>One send pass (public for tests and tools; the frame calls it at the snapshot rate).</summary>
    public void SendSnapshots()
    {
        var frame = _history.Begin(++_tick);
        var quantizer = _session.Quantizer;
        foreach (var identity in _moving)
        {
            var motion = identity.Motion!;
            int owner = motion.OwnerMoves && identity.Owner != null && !identity.Owner.IsLocal ? identity.Owner.Id : -1;
            frame.Add(identity.NetId.Value, motion.ReadState(quantizer), owner);
        }
        foreach (var connection in _connections)
        {
            if (!connection.IsReady || connection.IsLocal || !connection.IsConnected || connection.SnapshotPeer == null) continue;
            _snapshotWriter.Reset();
            if (SnapshotEncoder.Write(_snapshotWriter, frame, _history, connection.SnapshotPeer) > 0)
                connection.SendFrame(_snapshotWriter.WrittenSpan, NetChannel.Unreliable);
        }
    }
}
