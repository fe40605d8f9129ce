namespace Engine.Net.Snapshots;

/// <summary>
/// What one snapshot tick sent to one client: the baseline it was written against and every entry with the part
/// (packet) that carried it, in rising id order, and for far objects the priority they had waited up: if the
/// entry is lost, that is owed to the object again. When the client acknowledges the parts it received, the
/// server rebuilds from this exactly the frame the client now holds.
/// </summary>
internal sealed class SnapshotRecord
{
    private uint[] _ids = new uint[64];
    private MotionState[] _states = new MotionState[64];
    private byte[] _parts = new byte[64];
    private float[] _owed = new float[64];

    public uint Tick { get; private set; }
    public uint BaselineTick { get; private set; }

    /// <summary>Bit k: part k went out.</summary>
    public uint PartMask { get; set; }

    public int Count { get; private set; }
    public ReadOnlySpan<uint> Ids => _ids.AsSpan(0, Count);
    public ReadOnlySpan<MotionState> States => _states.AsSpan(0, Count);
    public ReadOnlySpan<byte> Parts => _parts.AsSpan(0, Count);
    public ReadOnlySpan<float> Owed => _owed.AsSpan(0, Count);

    /// <summary>Acknowledged, or given up on: what was lost of it has been owed back.</summary>
    public bool Settled { get; set; }

    public void Begin(uint tick, uint baselineTick)
    {
        Tick = tick;
        BaselineTick = baselineTick;
        PartMask = 0;
        Count = 0;
        Settled = false;
    }

    public void Clear() => Begin(0, 0);

    public void Add(uint id, in MotionState state, int part, float owed)
    {
        if (Count == _ids.Length)
        {
            Array.Resize(ref _ids, Count * 2);
            Array.Resize(ref _states, Count * 2);
            Array.Resize(ref _parts, Count * 2);
            Array.Resize(ref _owed, Count * 2);
        }
        _ids[Count] = id;
        _states[Count] = state;
        _parts[Count] = (byte)part;
        _owed[Count] = owed;
        Count++;
    }
}
