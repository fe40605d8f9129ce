namespace Engine.Net.Snapshots;

/// <summary>
/// The movement of every replicated moving object at one tick, sorted by rising network id. The owner column
/// names the connection whose client moves the object itself (its avatar), or -1; those objects are not sent
/// back to their owner.
/// </summary>
public sealed class SnapshotFrame
{
    private uint[] _ids;
    private MotionState[] _states;
    private int[] _owners;

    public SnapshotFrame(int capacity = 64)
    {
        capacity = Math.Max(4, capacity);
        _ids = new uint[capacity];
        _states = new MotionState[capacity];
        _owners = new int[capacity];
    }

    public uint Tick { get; set; }
    public int Count { get; private set; }

    public ReadOnlySpan<uint> Ids => _ids.AsSpan(0, Count);
    public ReadOnlySpan<MotionState> States => _states.AsSpan(0, Count);
    public ReadOnlySpan<int> Owners => _owners.AsSpan(0, Count);

    public void Clear(uint tick)
    {
        Tick = tick;
        Count = 0;
    }

    /// <summary>Appends an object; ids must rise.</summary>
    public void Add(uint netId, in MotionState state, int owner = -1)
    {
        if (Count > 0 && netId <= _ids[Count - 1]) throw new ArgumentException("Snapshot frame ids must rise.", nameof(netId));
        if (Count == _ids.Length) Grow();
        _ids[Count] = netId;
        _states[Count] = state;
        _owners[Count] = owner;
        Count++;
    }

    /// <summary>
    /// For a merge that writes a whole frame at once: room for <paramref name="capacity"/> objects, emptied, with
    /// the columns to fill in rising id order; <see cref="EndFill"/> then sets how many were written. Every owner is
    /// -1 (a frame built this way is a client's view, which names no owners).
    /// </summary>
    internal (uint[] Ids, MotionState[] States) BeginFill(int capacity)
    {
        Count = 0;
        while (_ids.Length < capacity) Grow();
        return (_ids, _states);
    }

    internal void EndFill(int count)
    {
        _owners.AsSpan(0, count).Fill(-1);
        Count = count;
    }

    /// <summary>Finds an object's state by binary search.</summary>
    public bool TryGet(uint netId, out MotionState state)
    {
        int index = Array.BinarySearch(_ids, 0, Count, netId);
        if (index >= 0)
        {
            state = _states[index];
            return true;
        }
        state = default;
        return false;
    }

    public void CopyFrom(SnapshotFrame other)
    {
        Tick = other.Tick;
        Count = 0;
        while (_ids.Length < other.Count) Grow();
        other.Ids.CopyTo(_ids);
        other.States.CopyTo(_states);
        other.Owners.CopyTo(_owners);
        Count = other.Count;
    }

    private void Grow()
    {
        int size = _ids.Length * 2;
        Array.Resize(ref _ids, size);
        Array.Resize(ref _states, size);
        Array.Resize(ref _owners, size);
    }
}
