namespace Engine.Net.Snapshots;

/// <summary>
/// The entries of a send pass worked out once per object and held state: the clients of a pass that hold the
/// same state of an object (those that acknowledged the same recent tick, usually most of them) share the
/// work instead of each classifying the entry again. An entry depends on nothing but the two states, the
/// baseline flag and the baseline's age (<see cref="SnapshotEntryCodec.Classify"/> is a pure function), so a
/// kept one is always right whichever object or tick it came from. Two are kept per object, the newest first;
/// nothing is allocated once the slots have grown to the object count.
/// </summary>
internal sealed class SnapshotEntryCache
{
    private const int Ways = 2;

    private struct Slot
    {
        public MotionState Current;
        public MotionState Baseline;
        public uint Age;
        public bool HasBaseline;
        public bool Used;
        public EntryCode Code;

        public readonly bool Matches(in MotionState current, in MotionState baseline, bool hasBaseline, uint age) =>
            Used && HasBaseline == hasBaseline && Age == age && Current == current && Baseline == baseline;
    }

    private Slot[] _slots = new Slot[64 * Ways];

    /// <summary>Makes room for a pass over <paramref name="count"/> objects.</summary>
    public void Prepare(int count)
    {
        if (_slots.Length < count * Ways) Array.Resize(ref _slots, Math.Max(count * Ways, _slots.Length * 2));
    }

    /// <summary>
    /// The entry of object <paramref name="index"/> of the pass (after <see cref="Prepare"/>); <paramref name="step"/>
    /// is <see cref="MotionPrediction.Step"/> of <paramref name="age"/>.
    /// </summary>
    public EntryCode Classify(int index, in MotionState current, in MotionState baseline, bool hasBaseline, uint age, float step)
    {
        ref var newest = ref _slots[index * Ways];
        if (newest.Matches(current, baseline, hasBaseline, age)) return newest.Code;
        ref var older = ref _slots[index * Ways + 1];
        if (older.Matches(current, baseline, hasBaseline, age))
        {
            (newest, older) = (older, newest);
            return newest.Code;
        }
        older = newest;
        newest = new Slot
        {
            Current = current,
            Baseline = baseline,
            Age = age,
            HasBaseline = hasBaseline,
            Used = true,
            Code = SnapshotEntryCodec.Classify(current, baseline, hasBaseline, step),
        };
        return newest.Code;
    }
}
