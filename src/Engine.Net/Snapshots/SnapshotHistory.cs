namespace Engine.Net.Snapshots;

/// <summary>
/// The last <see cref="Capacity"/> frames by tick, kept in a ring whose frames are reused, so recording a tick
/// allocates nothing once the frames have grown to the object count.
/// </summary>
public sealed class SnapshotHistory
{
    private readonly SnapshotFrame[] _frames;
    private readonly int _mask;

    public SnapshotHistory(int capacity = 32, int objectCapacity = 64)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentException("Capacity must be a power of two.", nameof(capacity));
        _frames = new SnapshotFrame[capacity];
        for (int i = 0; i < capacity; i++) _frames[i] = new SnapshotFrame(objectCapacity);
        _mask = capacity - 1;
    }

    public int Capacity => _frames.Length;

    /// <summary>The frame for <paramref name="tick"/>, emptied and ready to fill (overwrites the oldest).</summary>
    public SnapshotFrame Begin(uint tick)
    {
        var frame = _frames[tick & _mask];
        frame.Clear(tick);
        return frame;
    }

    /// <summary>The frame recorded for <paramref name="tick"/>, or null when it was overwritten or never recorded.</summary>
    public SnapshotFrame? Get(uint tick)
    {
        if (tick == 0) return null;
        var frame = _frames[tick & _mask];
        return frame.Tick == tick ? frame : null;
    }

    public void Clear()
    {
        foreach (var frame in _frames) frame.Clear(0);
    }
}
