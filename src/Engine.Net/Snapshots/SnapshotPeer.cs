namespace Engine.Net.Snapshots;

/// <summary>
/// What the server knows about one client's snapshots: the ticks that went out (with what each carried), the
/// frames the client acknowledged holding (its baselines), where its avatar stands (the focus of interest) and
/// how long each far object has waited for an update.
/// </summary>
public sealed class SnapshotPeer
{
    /// <summary>Parts one tick may take; the acknowledgement names the received ones in a 32-bit mask.</summary>
    public const int MaxParts = 32;

    /// <summary>Baselines older than this many ticks are not used (the client keeps its frames for longer).</summary>
    public const uint MaxBaselineAge = 32;

    private readonly SnapshotHistory _views;
    private readonly SnapshotRecord[] _records;
    private readonly int _recordMask;
    private uint[] _priorityIds = new uint[64];
    private float[] _priorities = new float[64];
    private uint[] _nextPriorityIds = new uint[64];
    private float[] _nextPriorities = new float[64];
    private int _priorityCount;
    private int _nextPriorityCount;
    private uint[] _owedIds = new uint[64];
    private float[] _owedPriorities = new float[64];
    private int _owedCount;
    private uint _settledThrough;

    /// <summary>Acknowledgements that arrived since the last pass, in arrival order (a client sends one a tick).</summary>
    public const int MaxQueuedAcknowledgements = 8;
    private readonly (uint Tick, uint Parts)[] _queued = new (uint, uint)[MaxQueuedAcknowledgements];
    private int _queuedCount;

    /// <param name="viewCapacity">
    /// Frames the client is known to hold, kept to delta against. As many as <see cref="MaxBaselineAge"/>: with
    /// fewer, an acknowledgement that comes late (a client stalled for most of a second) names a baseline the
    /// server has dropped, the chain of baselines breaks and every object goes again in full.
    /// </param>
    public SnapshotPeer(int connectionId, int viewCapacity = (int)MaxBaselineAge, int recordCapacity = 32)
    {
        if (recordCapacity < 2 || (recordCapacity & (recordCapacity - 1)) != 0)
            throw new ArgumentException("Capacity must be a power of two.", nameof(recordCapacity));
        ConnectionId = connectionId;
        _views = new SnapshotHistory(viewCapacity);
        _records = new SnapshotRecord[recordCapacity];
        for (int i = 0; i < recordCapacity; i++) _records[i] = new SnapshotRecord();
        _recordMask = recordCapacity - 1;
    }

    /// <summary>Objects owned by this connection are not sent to it.</summary>
    public int ConnectionId { get; private set; }
    public uint FirstSentTick { get; private set; }
    public uint LastSentTick { get; private set; }

    /// <summary>The newest tick whose frame the client acknowledged (and the server rebuilt).</summary>
    public uint AckTick { get; private set; }

    /// <summary>The client's avatar in quantized units (x, z), when it has one.</summary>
    public bool HasFocus { get; private set; }
    public int FocusX { get; private set; }
    public int FocusZ { get; private set; }

    public void SetFocus(in MotionState avatar)
    {
        HasFocus = true;
        FocusX = avatar.X;
        FocusZ = avatar.Z;
    }

    public void ClearFocus() => HasFocus = false;

    /// <summary>Bytes entries took over what choosing them reckoned (their id gaps), learned pass by pass.</summary>
    internal double EntrySizeRatio { get; private set; } = InitialEntrySizeRatio;

    private const double InitialEntrySizeRatio = 1.2;

    internal void LearnEntrySize(long reckoned, long written)
    {
        if (reckoned < 64) return;
        EntrySizeRatio += (Math.Clamp(written / (double)reckoned, 1.0, 2.0) - EntrySizeRatio) * 0.25;
    }

    /// <summary>The frame the client holds for the newest acknowledged tick, when it can serve as the baseline of <paramref name="tick"/>.</summary>
    internal SnapshotFrame? BaselineFor(uint tick)
    {
        uint ack = AckTick;
        if (ack == 0 || ack < FirstSentTick || ack >= tick || tick - ack >= MaxBaselineAge) return null;
        return _views.Get(ack);
    }

    internal SnapshotRecord BeginRecord(uint tick, uint baselineTick)
    {
        var record = _records[tick & _recordMask];
        record.Begin(tick, baselineTick);
        return record;
    }

    /// <summary>
    /// Records that the client holds the parts in <paramref name="partMask"/> of <paramref name="tick"/> and
    /// rebuilds the frame it now has (objects no longer in <paramref name="current"/> are left out). The far
    /// objects of the parts it did not get, and of earlier ticks it never acknowledged, are owed their priority
    /// again, so a lost update comes again soon instead of after another full wait. False when the tick or a
    /// part was never sent to this client (bogus data); an acknowledgement too old to use is ignored and counts
    /// as valid.
    /// </summary>
    public bool Acknowledge(uint tick, uint partMask, SnapshotFrame current)
    {
        if (tick == 0 || FirstSentTick == 0 || tick < FirstSentTick || tick > LastSentTick || partMask == 0) return false;
        var record = _records[tick & _recordMask];
        if (record.Tick != tick) return true; // overwritten: too old to help
        if ((partMask & ~record.PartMask) != 0) return false;
        if (tick <= AckTick) return true;
        SettleBefore(tick);
        if (!record.Settled) Owe(record, partMask);
        SnapshotFrame? baseline = null;
        if (record.BaselineTick != 0)
        {
            if (tick - record.BaselineTick >= (uint)_views.Capacity) return true;
            baseline = _views.Get(record.BaselineTick);
            if (baseline == null) return true;
        }
        var view = _views.Begin(tick);
        Merge(view, baseline, record, partMask, current);
        AckTick = tick;
        return true;
    }

    /// <summary>
    /// Takes an acknowledgement to apply at the next send pass (<see cref="ApplyAcknowledgements"/>) rather than
    /// on the frame it arrives: each one rebuilds the client's frame, which then goes straight on as the pass's
    /// baseline while it is in the cache, and the frames between passes do none of it. Returns what
    /// <see cref="Acknowledge"/> would; past <see cref="MaxQueuedAcknowledgements"/> between passes the oldest is
    /// dropped (the server then takes that tick's far entries as lost and owes them again).
    /// </summary>
    public bool QueueAcknowledgement(uint tick, uint partMask)
    {
        if (!IsValidAcknowledgement(tick, partMask)) return false;
        if (_queuedCount == MaxQueuedAcknowledgements)
        {
            Array.Copy(_queued, 1, _queued, 0, MaxQueuedAcknowledgements - 1);
            _queuedCount--;
        }
        _queued[_queuedCount++] = (tick, partMask);
        return true;
    }

    /// <summary>Applies the queued acknowledgements in arrival order; <paramref name="current"/> is the pass's frame.</summary>
    public void ApplyAcknowledgements(SnapshotFrame current)
    {
        for (int i = 0; i < _queuedCount; i++) Acknowledge(_queued[i].Tick, _queued[i].Parts, current);
        _queuedCount = 0;
    }

    /// <summary>False when the tick or a part was never sent to this client.</summary>
    private bool IsValidAcknowledgement(uint tick, uint partMask)
    {
        if (tick == 0 || FirstSentTick == 0 || tick < FirstSentTick || tick > LastSentTick || partMask == 0) return false;
        var record = _records[tick & _recordMask];
        return record.Tick != tick || (partMask & ~record.PartMask) == 0;
    }

    /// <summary>Forgets everything (the client reloaded); the next snapshot is complete again.</summary>
    public void Reset()
    {
        _queuedCount = 0;
        FirstSentTick = 0;
        LastSentTick = 0;
        AckTick = 0;
        _views.Clear();
        foreach (var record in _records) record.Clear();
        _priorityCount = 0;
        _owedCount = 0;
        _settledThrough = 0;
    }

    /// <summary>
    /// Starts over for another client as a new peer would, keeping only the buffers: with 2,000 objects a new
    /// peer's frames grow to some megabytes, and players who die and join again would make one each time.
    /// </summary>
    public void Reuse(int connectionId)
    {
        ConnectionId = connectionId;
        Reset();
        ClearFocus();
        EntrySizeRatio = InitialEntrySizeRatio;
        _nextPriorityCount = 0;
    }

    internal void MarkSent(uint tick)
    {
        if (FirstSentTick == 0) FirstSentTick = tick;
        LastSentTick = tick;
    }

    // Far objects' priorities, kept by rising id for the objects of the last pass. A pass reads the old list
    // while writing the new one, and swaps them at the end.

    internal void BeginPriorities(int capacity)
    {
        if (_nextPriorityIds.Length < capacity)
        {
            _nextPriorityIds = new uint[capacity];
            _nextPriorities = new float[capacity];
        }
        _nextPriorityCount = 0;
    }

    /// <summary>Readies the priorities owed since the last pass for <see cref="PriorityOf"/> (they are read in id order).</summary>
    internal void BeginPass() => Array.Sort(_owedIds, _owedPriorities, 0, _owedCount);

    /// <summary>
    /// The priority an object had after the last pass, with what lost updates owe it; the cursors walk the old
    /// list and the owed ones in id order.
    /// </summary>
    internal float PriorityOf(uint id, ref int cursor, ref int owedCursor)
    {
        while (cursor < _priorityCount && _priorityIds[cursor] < id) cursor++;
        float priority = cursor < _priorityCount && _priorityIds[cursor] == id ? _priorities[cursor] : 0f;
        while (owedCursor < _owedCount && _owedIds[owedCursor] <= id)
        {
            if (_owedIds[owedCursor] == id) priority += _owedPriorities[owedCursor];
            owedCursor++;
        }
        return priority;
    }

    internal void SetNextPriority(uint id, float priority)
    {
        _nextPriorityIds[_nextPriorityCount] = id;
        _nextPriorities[_nextPriorityCount] = priority;
        _nextPriorityCount++;
    }

    internal void EndPriorities()
    {
        _owedCount = 0;
        (_priorityIds, _nextPriorityIds) = (_nextPriorityIds, _priorityIds);
        (_priorities, _nextPriorities) = (_nextPriorities, _priorities);
        _priorityCount = _nextPriorityCount;
    }

    /// <summary>Ticks sent before <paramref name="tick"/> that were never acknowledged: their far entries are owed back.</summary>
    private void SettleBefore(uint tick)
    {
        uint from = Math.Max(_settledThrough + 1, tick > (uint)_records.Length ? tick - (uint)_records.Length : 1);
        for (uint t = from; t < tick; t++)
        {
            var record = _records[t & _recordMask];
            if (record.Tick == t && !record.Settled) Owe(record, 0);
        }
        _settledThrough = Math.Max(_settledThrough, tick);
    }

    /// <summary>Owes back the far entries of <paramref name="record"/> whose parts are not in <paramref name="received"/>.</summary>
    private void Owe(SnapshotRecord record, uint received)
    {
        record.Settled = true;
        var ids = record.Ids;
        var parts = record.Parts;
        var owed = record.Owed;
        for (int i = 0; i < ids.Length; i++)
        {
            if (owed[i] <= 0f || (received & (1u << parts[i])) != 0) continue;
            if (_owedCount == _owedIds.Length)
            {
                Array.Resize(ref _owedIds, _owedCount * 2);
                Array.Resize(ref _owedPriorities, _owedCount * 2);
            }
            _owedIds[_owedCount] = ids[i];
            _owedPriorities[_owedCount] = owed[i];
            _owedCount++;
        }
    }

    /// <summary>
    /// The client's new frame: its baseline with the acknowledged parts' entries laid over it, both walked in id
    /// order, keeping only objects that still exist. Written straight into the view's columns: this runs for every
    /// acknowledgement of every client (32 clients: some 640 a second), on whichever frame it arrives.
    /// </summary>
    private static void Merge(SnapshotFrame view, SnapshotFrame? baseline, SnapshotRecord record, uint partMask, SnapshotFrame current)
    {
        ReadOnlySpan<uint> baseIds = baseline != null ? baseline.Ids : default;
        ReadOnlySpan<MotionState> baseStates = baseline != null ? baseline.States : default;
        var ids = record.Ids;
        var states = record.States;
        var parts = record.Parts;
        var live = current.Ids;
        var (outIds, outStates) = view.BeginFill(Math.Min(live.Length, baseIds.Length + ids.Length));
        int b = 0, r = 0, l = 0, n = 0;
        while (true)
        {
            while (r < ids.Length && (partMask & (1u << parts[r])) == 0) r++;
            bool hasBase = b < baseIds.Length, hasRecord = r < ids.Length;
            if (!hasBase && !hasRecord) break;
            uint id;
            bool fromRecord;
            if (hasRecord && (!hasBase || ids[r] <= baseIds[b]))
            {
                id = ids[r];
                fromRecord = true;
                if (hasBase && baseIds[b] == id) b++;
            }
            else
            {
                id = baseIds[b];
                fromRecord = false;
            }
            while (l < live.Length && live[l] < id) l++;
            if (l == live.Length) break; // nothing later still exists
            if (live[l] == id)
            {
                outIds[n] = id;
                outStates[n] = fromRecord ? states[r] : baseStates[b];
                n++;
            }
            if (fromRecord) r++;
            else b++;
        }
        view.EndFill(n);
    }
}
