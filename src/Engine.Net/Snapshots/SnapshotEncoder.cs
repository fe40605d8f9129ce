using Engine.Net.Serialization;

namespace Engine.Net.Snapshots;

/// <summary>
/// Writes one client's snapshot for a tick as one or more parts, each a message that fits one unreliable packet
/// and decodes alone against the baseline the client acknowledged: packed tick, packed baseline age (0 = none),
/// the part's index byte, then entries (<see cref="SnapshotEntryCodec"/>) in rising id order; the parts of a
/// tick carry disjoint objects. Which objects go is the client's interest (<see cref="SnapshotInterest"/>):
/// near ones whenever they changed (the nearest of a dense crowd), far ones by priority within the tick's byte
/// budget. What went out is
/// recorded in the peer, so its acknowledgement tells the server exactly what the client holds. When nothing
/// changed, nothing is sent except a small keep-alive now and then, so the baseline never ages out.
/// One encoder serves every client in turn; its scratch memory grows to the object count and is reused.
/// </summary>
public sealed class SnapshotEncoder
{
    /// <summary>Ticks without movement after which an empty snapshot still goes out.</summary>
    public const uint DefaultKeepAliveTicks = 10;

    private const byte Skip = 0;
    private const byte Near = 1;
    private const byte Far = 2;
    private const byte FarChosen = 3;
    private const int Buckets = 64;
    private const int NearBuckets = 32;
    /// <summary>The most a near object's priority grows per snapshot when it has to wait.</summary>
    private const float NearestGain = 16f;
    /// <summary>The most of the far budget that objects new to the client take.</summary>
    private const double NewShare = 0.75;
    /// <summary>What a client catching up on new objects gets on top of the budget, as a share of it.</summary>
    public const double CatchUpShare = 0.5;
    /// <summary>What a part's header takes, about: frame header, packed tick and baseline age, part index.</summary>
    private const int PartHeaderBytes = 9;

    private byte[] _kind = new byte[64];
    private float[] _priority = new float[64];
    private int[] _size = new int[64];
    private int[] _baseIndex = new int[64];
    private readonly int[] _knownBytes = new int[Buckets];
    private readonly int[] _newBytes = new int[Buckets];
    private bool[] _isNew = new bool[64];
    private int[] _nearRank = new int[64];
    private readonly int[] _nearBytes = new int[NearBuckets];

    /// <summary>
    /// Appends the snapshot parts of <paramref name="current"/> for <paramref name="peer"/> to <paramref name="writer"/>
    /// and adds the writer position at the end of each part to <paramref name="partEnds"/>. Returns the bytes
    /// written, 0 when nothing needs to go out.
    /// </summary>
    public int Write(NetWriter writer, SnapshotFrame current, SnapshotPeer peer, in SnapshotSendLimits limits, List<int> partEnds)
    {
        if (limits.MaxPartBytes < SnapshotSendLimits.MinPartBytes) throw new ArgumentOutOfRangeException(nameof(limits), "Parts must hold at least a header and one entry.");
        uint tick = current.Tick;
        var baseline = peer.BaselineFor(tick);
        int count = current.Count;
        float step = baseline != null ? MotionPrediction.Step(tick - baseline.Tick) : 0f;
        Choose(current, baseline, peer, limits, step);
        long reckoned = 0, written = 0;

        int start = writer.Position;
        var record = peer.BeginRecord(tick, baseline?.Tick ?? 0);
        uint age = baseline != null ? tick - baseline.Tick : 0;
        var ids = current.Ids;
        var states = current.States;
        ReadOnlySpan<MotionState> baseStates = baseline != null ? baseline.States : default;
        int part = 0;
        int partStart = BeginPart(writer, tick, age, part);
        int inPart = 0;
        uint previous = 0;
        int entries = 0;
        peer.BeginPriorities(count);
        for (int i = 0; i < count; i++)
        {
            byte kind = _kind[i];
            if (kind is Near or FarChosen && part < SnapshotPeer.MaxParts)
            {
                int b = _baseIndex[i];
                var baseState = b >= 0 ? baseStates[b] : default;
                uint id = ids[i];
                // The choice sized the entry with a gap of 1; the real gap adds its bytes.
                int size = _size[i] + SnapshotEntryCodec.GapBytes(id - previous);
                if (inPart > 0 && writer.Position - partStart + size > limits.MaxPartBytes)
                {
                    MessageFrame.End(writer, partStart);
                    partEnds.Add(writer.Position);
                    part++;
                    if (part < SnapshotPeer.MaxParts) partStart = BeginPart(writer, tick, age, part);
                    inPart = 0;
                    previous = 0;
                    size = _size[i] + SnapshotEntryCodec.GapBytes(id);
                }
                if (part < SnapshotPeer.MaxParts)
                {
                    reckoned += _size[i];
                    written += size;
                    SnapshotEntryCodec.Write(writer, id - previous, states[i], baseState, b >= 0, step);
                    record.Add(id, states[i], part, kind == FarChosen ? _priority[i] : 0f);
                    previous = id;
                    inPart++;
                    entries++;
                    _priority[i] = 0f;
                }
            }
            if (_priority[i] > 0f) peer.SetNextPriority(ids[i], _priority[i]);
        }
        peer.EndPriorities();
        peer.LearnEntrySize(reckoned, written);

        if (part < SnapshotPeer.MaxParts)
        {
            if (entries == 0 && baseline != null && tick - peer.LastSentTick < limits.KeepAliveTicks)
            {
                MessageFrame.Cancel(writer, start);
                record.Clear();
                return 0;
            }
            MessageFrame.End(writer, partStart);
            partEnds.Add(writer.Position);
            part++;
        }
        record.PartMask = part >= 32 ? uint.MaxValue : (1u << part) - 1;
        peer.MarkSent(tick);
        return writer.Position - start;
    }

    /// <summary>The acknowledgement a client sends for the parts it received of a tick (bit k: part k).</summary>
    public static void WriteAck(NetWriter writer, uint tick, uint partMask)
    {
        int start = MessageFrame.Begin(writer, MessageTypes.SnapshotAck);
        writer.WritePackedUInt32(tick);
        writer.WritePackedUInt32(partMask);
        MessageFrame.End(writer, start);
    }

    private static int BeginPart(NetWriter writer, uint tick, uint age, int part)
    {
        int start = MessageFrame.Begin(writer, MessageTypes.Snapshot);
        writer.WritePackedUInt32(tick);
        writer.WritePackedUInt32(age);
        writer.WriteByte((byte)part);
        return start;
    }

    /// <summary>
    /// Marks each object: skipped (the client's own, or unchanged since the baseline), near (goes now), or far
    /// with its grown priority, of which the highest are chosen until the tick's budget is spent.
    /// </summary>
    private void Choose(SnapshotFrame current, SnapshotFrame? baseline, SnapshotPeer peer, in SnapshotSendLimits limits, float step)
    {
        int count = current.Count;
        if (_kind.Length < count)
        {
            int size = Math.Max(count, _kind.Length * 2);
            _kind = new byte[size];
            _priority = new float[size];
            _size = new int[size];
            _baseIndex = new int[size];
            _isNew = new bool[size];
            _nearRank = new int[size];
        }
        Array.Clear(_knownBytes);
        Array.Clear(_newBytes);
        Array.Clear(_nearBytes);
        var ids = current.Ids;
        var states = current.States;
        var owners = current.Owners;
        ReadOnlySpan<uint> baseIds = baseline != null ? baseline.Ids : default;
        ReadOnlySpan<MotionState> baseStates = baseline != null ? baseline.States : default;
        float near = limits.NearRadiusUnits;
        float nearSquared = near * near;
        bool everythingNear = float.IsPositiveInfinity(near);
        int connection = peer.ConnectionId;
        long nearBytes = 0;
        int j = 0, cursor = 0, owedCursor = 0;
        peer.BeginPass();
        for (int i = 0; i < count; i++)
        {
            uint id = ids[i];
            float priority = peer.PriorityOf(id, ref cursor, ref owedCursor);
            _priority[i] = 0f;
            if (owners[i] == connection)
            {
                _kind[i] = Skip;
                continue;
            }
            while (j < baseIds.Length && baseIds[j] < id) j++;
            bool hasBase = j < baseIds.Length && baseIds[j] == id;
            _baseIndex[i] = hasBase ? j : -1;
            int bytes = SnapshotEntryCodec.Size(1, states[i], hasBase ? baseStates[j] : default, hasBase, step);
            if (bytes == 0)
            {
                _kind[i] = Skip;
                continue;
            }
            float gain = 1f;
            bool isNear = everythingNear || owners[i] >= 0;
            _nearRank[i] = -1;
            if (!isNear && peer.HasFocus)
            {
                float dx = states[i].X - peer.FocusX, dz = states[i].Z - peer.FocusZ;
                float distanceSquared = dx * dx + dz * dz;
                isNear = distanceSquared <= nearSquared;
                gain = Math.Clamp(near / MathF.Sqrt(distanceSquared), SnapshotInterest.FarthestGain, NearestGain);
                if (isNear)
                {
                    // Near objects other than players may wait their turn in a crowd (see KeepNearWithin).
                    int rank = (int)(MathF.Sqrt(distanceSquared / nearSquared) * NearBuckets);
                    _nearRank[i] = rank < NearBuckets ? rank : NearBuckets - 1;
                    _nearBytes[_nearRank[i]] += bytes;
                }
            }
            _size[i] = bytes;
            _isNew[i] = !hasBase;
            if (isNear)
            {
                _kind[i] = Near;
                nearBytes += bytes;
                // The priority it would have if it had to wait; cleared once it is written.
                if (_nearRank[i] >= 0) _priority[i] = priority + (hasBase ? gain : 1f);
                continue;
            }
            _kind[i] = Far;
            // One the client holds no state of yet stands where it was spawned: such objects go first (see below),
            // in the order they wait; each goes again in full until the client acknowledges a tick that has it.
            _priority[i] = priority + (hasBase ? gain : 1f);
            (hasBase ? _knownBytes : _newBytes)[Bucket(_priority[i])] += bytes;
        }
        // The choice counts entries without their id gap, which most need: the budget (less a part's header) is
        // scaled by what that missed last time, for near and far entries alike.
        double budget = Math.Max(0, limits.BudgetBytes - PartHeaderBytes) / peer.EntrySizeRatio;
        long nearCap = (long)(budget * (1.0 - limits.MinFarShare));
        if (nearBytes > nearCap) nearBytes = KeepNearWithin(count, nearBytes, nearCap);

        // Far objects from the highest priority down while the budget lasts; the bucket where it runs out
        // takes objects in id order as far as the rest of the budget goes.
        long farBudget = (long)Math.Max(budget - nearBytes, budget * limits.MinFarShare);
        // Objects the client has no state of yet (they were just spawned, or it just joined) go first, with most
        // of that budget at the most: the few that each kill and refill brings fit in it. Only a client that is
        // catching up (just joined, or its chain of baselines was lost) gets a bounded allowance on top, so it
        // has every object in a few seconds while the objects it has keep some of their updates.
        long newDemand = 0;
        foreach (int bytes in _newBytes) newDemand += bytes;
        long newInBudget = Math.Min(newDemand, (long)(farBudget * NewShare));
        long newAllowance = Math.Min(newDemand, newInBudget + (long)(limits.BudgetBytes * CatchUpShare / peer.EntrySizeRatio));
        var fresh = Threshold(_newBytes, newAllowance);
        var known = Threshold(_knownBytes, farBudget - newInBudget);
        for (int i = 0; i < count; i++)
        {
            if (_kind[i] != Far) continue;
            int bucket = Bucket(_priority[i]);
            ref var group = ref _isNew[i] ? ref fresh : ref known;
            if (bucket > group.Boundary) _kind[i] = FarChosen;
            else if (bucket == group.Boundary && _size[i] <= group.Left)
            {
                _kind[i] = FarChosen;
                group.Left -= _size[i];
            }
        }
    }

    /// <summary>
    /// A crowd around the client: near objects (players aside) beyond what the budget leaves after the far share
    /// wait their turn with the far ones, the farthest first, with the high priority their nearness gives them,
    /// so the nearest stay at every update and the snapshot keeps to the budget. Returns the near bytes kept.
    /// </summary>
    private long KeepNearWithin(int count, long nearBytes, long cap)
    {
        long movable = 0;
        foreach (int b in _nearBytes) movable += b;
        long left = cap - (nearBytes - movable);
        int boundary = NearBuckets;
        for (int b = 0; b < NearBuckets; b++)
        {
            if (_nearBytes[b] > left)
            {
                boundary = b;
                break;
            }
            left -= _nearBytes[b];
        }
        for (int i = 0; i < count; i++)
        {
            int rank = _nearRank[i];
            if (_kind[i] != Near || rank < boundary) continue;
            if (rank == boundary && _size[i] <= left)
            {
                left -= _size[i];
                continue;
            }
            _kind[i] = Far;
            nearBytes -= _size[i];
            (_isNew[i] ? _newBytes : _knownBytes)[Bucket(_priority[i])] += _size[i];
        }
        return nearBytes;
    }

    /// <summary>The bucket where the budget runs out, walking down from the highest, and what is left for it.</summary>
    private static (int Boundary, long Left) Threshold(int[] bucketBytes, long budget)
    {
        for (int b = Buckets - 1; b >= 0; b--)
        {
            if (bucketBytes[b] > budget) return (b, budget);
            budget -= bucketBytes[b];
        }
        return (-1, budget);
    }

    /// <summary>Quarter steps of log2(priority): 2^-8 and below fall in bucket 0, 2^8 and above in the last.</summary>
    private static int Bucket(float priority)
    {
        int bucket = (int)(MathF.Log2(priority) * 4f) + 32;
        return bucket < 0 ? 0 : bucket >= Buckets ? Buckets - 1 : bucket;
    }
}
