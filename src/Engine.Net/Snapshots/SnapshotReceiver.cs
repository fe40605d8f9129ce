using Engine.Net.Serialization;

namespace Engine.Net.Snapshots;

/// <summary>
/// The client half of snapshot replication: rebuilds the full frame of each snapshot from the baseline frame it
/// names and the entries it carries, and keeps the recent frames for later baselines. A snapshot is decoded into
/// a spare frame first, so a malformed one leaves the kept frames untouched.
/// </summary>
public sealed class SnapshotReceiver
{
    private readonly SnapshotFrame[] _frames;
    private readonly int _mask;
    private readonly int _maxObjects;
    private SnapshotFrame _spare;

    public SnapshotReceiver(int capacity = 64, int maxObjects = 4096)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentException("Capacity must be a power of two.", nameof(capacity));
        _frames = new SnapshotFrame[capacity];
        for (int i = 0; i < capacity; i++) _frames[i] = new SnapshotFrame();
        _mask = capacity - 1;
        _maxObjects = maxObjects;
        _spare = new SnapshotFrame();
    }

    public ISnapshotObjectFilter? Filter { get; set; }
    public uint LatestTick { get; private set; }
    public SnapshotFrame? Latest { get; private set; }

    /// <summary>Decodes one snapshot payload. Raises <see cref="NetDecodeException"/> on malformed input.</summary>
    public SnapshotApplyResult Apply(NetReader payload)
    {
        uint tick = payload.ReadPackedUInt32();
        uint age = payload.ReadPackedUInt32();
        if (tick == 0 || age > tick) throw new NetDecodeException(NetDropReason.Malformed, "Snapshot tick or baseline out of range.");
        if (tick <= LatestTick) return SnapshotApplyResult.Old;
        SnapshotFrame? baseline = null;
        if (age != 0)
        {
            uint baseTick = tick - age;
            var candidate = _frames[baseTick & _mask];
            if (candidate.Tick != baseTick || age > (uint)_frames.Length) return SnapshotApplyResult.MissingBaseline;
            baseline = candidate;
        }

        var next = _spare;
        next.Clear(tick);
        ReadOnlySpan<uint> baseIds = baseline != null ? baseline.Ids : default;
        ReadOnlySpan<MotionState> baseStates = baseline != null ? baseline.States : default;
        var filter = Filter;
        int j = 0;
        uint previous = 0;
        while (!payload.AtEnd)
        {
            var entry = SnapshotEntryCodec.Read(payload, previous);
            uint id = entry.NetId;
            previous = id;
            for (; j < baseIds.Length && baseIds[j] < id; j++)
                Keep(next, baseIds[j], baseStates[j], filter);
            MotionState state;
            if (j < baseIds.Length && baseIds[j] == id)
            {
                state = entry.Apply(baseStates[j]);
                j++;
            }
            else if (entry.IsComplete)
            {
                state = entry.Apply(default);
            }
            else if (filter?.IsStale(id) == true)
            {
                continue; // a late delta for an object already gone here
            }
            else
            {
                throw new NetDecodeException(NetDropReason.Malformed, $"Snapshot delta for object {id} without a baseline.");
            }
            if ((uint)state.X > MotionQuantizer.MaxUnits || (uint)state.Y > MotionQuantizer.MaxUnits || (uint)state.Z > MotionQuantizer.MaxUnits)
                throw new NetDecodeException(NetDropReason.Malformed, $"Snapshot position of object {id} out of range.");
            if (filter?.IsStale(id) != true) Add(next, id, state);
        }
        for (; j < baseIds.Length; j++) Keep(next, baseIds[j], baseStates[j], filter);

        // Swap the decoded frame into the ring; the frame it replaces becomes the next spare.
        int slot = (int)(tick & _mask);
        _spare = _frames[slot];
        _frames[slot] = next;
        LatestTick = tick;
        Latest = next;
        return SnapshotApplyResult.Applied;
    }

    public void Reset()
    {
        foreach (var frame in _frames) frame.Clear(0);
        LatestTick = 0;
        Latest = null;
    }

    private void Keep(SnapshotFrame frame, uint id, in MotionState state, ISnapshotObjectFilter? filter)
    {
        if (filter?.IsStale(id) != true) Add(frame, id, state);
    }

    private void Add(SnapshotFrame frame, uint id, in MotionState state)
    {
        if (frame.Count >= _maxObjects) throw new NetDecodeException(NetDropReason.Oversized, $"Snapshot holds more than {_maxObjects} objects.");
        frame.Add(id, state);
    }
}
