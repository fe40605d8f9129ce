using Engine.Net.Serialization;

namespace Engine.Net.Snapshots;

/// <summary>
/// The client half of snapshot replication. Each part of a tick is decoded against the baseline frame it names;
/// the tick's frame is that baseline with every received part laid over it, finished by <see cref="FinishTick"/>
/// (at the end of a client frame, once late parts had a frame to come, or when a newer tick begins) and kept
/// for later baselines. The finished
/// frame is what the acknowledgement tells the server, so a part that comes after it is ignored. A part is
/// decoded in full before anything kept changes, so a malformed one leaves the frames untouched.
/// </summary>
public sealed class SnapshotReceiver
{
    private readonly SnapshotFrame[] _frames;
    private readonly int _mask;
    private readonly int _maxObjects;
    private SnapshotFrame _building = new();
    private SnapshotFrame _spare = new();
    private SnapshotFrame? _buildingBaseline;
    private uint _buildingTick;
    private uint _buildingAge;
    private uint _buildingParts;
    private int _buildingFrames;
    private uint[] _decodedIds = new uint[64];
    private MotionState[] _decodedStates = new MotionState[64];
    private int _decodedCount;
    private bool _ackPending;
    private uint _ackTick;
    private uint _ackParts;

    public SnapshotReceiver(int capacity = 64, int maxObjects = 4096)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentException("Capacity must be a power of two.", nameof(capacity));
        _frames = new SnapshotFrame[capacity];
        for (int i = 0; i < capacity; i++) _frames[i] = new SnapshotFrame();
        _mask = capacity - 1;
        _maxObjects = maxObjects;
    }

    public ISnapshotObjectFilter? Filter { get; set; }

    /// <summary>The newest finished tick.</summary>
    public uint LatestTick { get; private set; }

    /// <summary>The newest finished frame.</summary>
    public SnapshotFrame? Latest { get; private set; }

    /// <summary>The tick whose parts are being gathered, 0 when none.</summary>
    public uint BuildingTick => _buildingTick;

    /// <summary>The objects the last applied part carried, with their new states, in rising id order.</summary>
    public ReadOnlySpan<uint> DecodedIds => _decodedIds.AsSpan(0, _decodedCount);
    public ReadOnlySpan<MotionState> DecodedStates => _decodedStates.AsSpan(0, _decodedCount);

    /// <summary>Decodes one snapshot part. Raises <see cref="NetDecodeException"/> on malformed input.</summary>
    public SnapshotApplyResult Apply(NetReader payload)
    {
        uint tick = payload.ReadPackedUInt32();
        uint age = payload.ReadPackedUInt32();
        int part = payload.ReadByte();
        if (tick == 0 || age > tick) throw new NetDecodeException(NetDropReason.Malformed, "Snapshot tick or baseline out of range.");
        if (part >= SnapshotPeer.MaxParts) throw new NetDecodeException(NetDropReason.Malformed, $"Snapshot part {part} out of range.");
        if (tick <= LatestTick || (_buildingTick != 0 && tick < _buildingTick)) return SnapshotApplyResult.Old;
        bool sameTick = tick == _buildingTick;
        SnapshotFrame? baseline;
        if (sameTick)
        {
            if (age != _buildingAge) throw new NetDecodeException(NetDropReason.Malformed, "Parts of one snapshot name different baselines.");
            if ((_buildingParts & (1u << part)) != 0) return SnapshotApplyResult.Old;
            baseline = _buildingBaseline;
        }
        else if (age == 0) baseline = null;
        else
        {
            uint baseTick = tick - age;
            var candidate = _frames[baseTick & _mask];
            if (candidate.Tick != baseTick || age > (uint)_frames.Length) return SnapshotApplyResult.MissingBaseline;
            baseline = candidate;
        }

        Decode(payload, baseline, baseline != null ? MotionPrediction.Step(age) : 0f);
        if (!sameTick)
        {
            FinishTick(out _, out _);
            Begin(tick, age, baseline);
        }
        LayOver();
        _buildingParts |= 1u << part;
        return SnapshotApplyResult.Applied;
    }

    /// <summary>
    /// Ends the tick being gathered: its frame is kept as a baseline and becomes <see cref="Latest"/>. Gives the
    /// tick and the mask of its received parts for the acknowledgement; false when no tick was being gathered.
    /// </summary>
    public bool FinishTick(out uint tick, out uint partMask)
    {
        tick = _buildingTick;
        partMask = _buildingParts;
        if (tick == 0) return false;
        _ackPending = true;
        _ackTick = tick;
        _ackParts = partMask;
        int slot = (int)(tick & _mask);
        (_frames[slot], _building) = (_building, _frames[slot]);
        Latest = _frames[slot];
        LatestTick = tick;
        _buildingTick = 0;
        _buildingParts = 0;
        _buildingBaseline = null;
        return true;
    }

    /// <summary>
    /// Called once at the end of each client frame: finishes the tick being gathered once it has waited
    /// <paramref name="waitFrames"/> more frames for its late parts, and gives the newest finished tick not
    /// acknowledged yet, with its parts; false when there is nothing new to acknowledge.
    /// </summary>
    public bool TakeAcknowledgement(out uint tick, out uint partMask, int waitFrames = 0)
    {
        if (_buildingTick != 0 && _buildingFrames++ >= waitFrames) FinishTick(out _, out _);
        tick = _ackTick;
        partMask = _ackParts;
        if (!_ackPending) return false;
        _ackPending = false;
        return true;
    }

    public void Reset()
    {
        _ackPending = false;
        foreach (var frame in _frames) frame.Clear(0);
        _building.Clear(0);
        _buildingTick = 0;
        _buildingParts = 0;
        _buildingBaseline = null;
        _decodedCount = 0;
        LatestTick = 0;
        Latest = null;
    }

    private void Decode(NetReader payload, SnapshotFrame? baseline, float step)
    {
        _decodedCount = 0;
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
            while (j < baseIds.Length && baseIds[j] < id) j++;
            MotionState state;
            if (j < baseIds.Length && baseIds[j] == id) state = entry.Apply(baseStates[j], step);
            else if (entry.IsComplete) state = entry.Apply(default);
            else if (filter?.IsStale(id) == true) continue; // a late delta for an object already gone here
            else throw new NetDecodeException(NetDropReason.Malformed, $"Snapshot delta for object {id} without a baseline.");
            if ((uint)state.X > MotionQuantizer.MaxUnits || (uint)state.Y > MotionQuantizer.MaxUnits || (uint)state.Z > MotionQuantizer.MaxUnits)
                throw new NetDecodeException(NetDropReason.Malformed, $"Snapshot position of object {id} out of range.");
            if (filter?.IsStale(id) == true) continue;
            if (_decodedCount >= _maxObjects) throw new NetDecodeException(NetDropReason.Oversized, $"Snapshot holds more than {_maxObjects} objects.");
            if (_decodedCount == _decodedIds.Length)
            {
                Array.Resize(ref _decodedIds, _decodedCount * 2);
                Array.Resize(ref _decodedStates, _decodedCount * 2);
            }
            _decodedIds[_decodedCount] = id;
            _decodedStates[_decodedCount] = state;
            _decodedCount++;
        }
    }

    /// <summary>Starts gathering a tick from its baseline, less the objects seen destroyed since.</summary>
    private void Begin(uint tick, uint age, SnapshotFrame? baseline)
    {
        _building.Clear(tick);
        _buildingTick = tick;
        _buildingAge = age;
        _buildingParts = 0;
        _buildingFrames = 0;
        _buildingBaseline = baseline;
        if (baseline == null) return;
        var filter = Filter;
        var ids = baseline.Ids;
        var states = baseline.States;
        for (int i = 0; i < ids.Length; i++)
            if (filter?.IsStale(ids[i]) != true) _building.Add(ids[i], states[i]);
    }

    /// <summary>The tick's frame with the decoded entries laid over it (both in id order).</summary>
    private void LayOver()
    {
        var next = _spare;
        next.Clear(_buildingTick);
        var ids = _building.Ids;
        var states = _building.States;
        int b = 0, d = 0;
        while (b < ids.Length || d < _decodedCount)
        {
            if (d < _decodedCount && (b >= ids.Length || _decodedIds[d] <= ids[b]))
            {
                if (b < ids.Length && ids[b] == _decodedIds[d]) b++;
                AddChecked(next, _decodedIds[d], _decodedStates[d]);
                d++;
            }
            else
            {
                AddChecked(next, ids[b], states[b]);
                b++;
            }
        }
        _spare = _building;
        _building = next;
    }

    private void AddChecked(SnapshotFrame frame, uint id, in MotionState state)
    {
        if (frame.Count >= _maxObjects) throw new NetDecodeException(NetDropReason.Oversized, $"Snapshot holds more than {_maxObjects} objects.");
        frame.Add(id, state);
    }
}
