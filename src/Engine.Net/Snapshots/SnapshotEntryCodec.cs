using Engine.Net.Serialization;

namespace Engine.Net.Snapshots;

/// <summary>
/// One object's entry in a snapshot. The first byte holds the gap to the previous entry's network id
/// (entries are sorted by id) and which fields follow:
/// <code>
/// bits 0-2  id gap - 1 (0..6); 7: the gap minus 8 follows as a packed value
/// bits 3-4  position: 0 unchanged, 1 x/z moved by signed bytes, 2 x/y/z moved by signed 16-bit values,
///           3 absolute units as three packed values
/// bit  5    yaw byte follows
/// bit  6    speed byte follows
/// bit  7    with position 1: x/z moved by signed 12-bit values in three bytes (x low byte; x high four bits
///           and z low four bits; z high byte); with position 0: x/z off the predicted place by signed 4-bit
///           values in one byte (x low four bits); with position 2: x/z at the predicted place; with 3 refused
/// </code>
/// Deltas are taken against the state the client acknowledged; without one every field is absolute. The
/// predicted place is where the object would be had it walked on from that state at its new heading and speed
/// for the baseline's age (<see cref="MotionPrediction"/>), y unchanged.
/// A walking object whose heading and speed stay put costs one or two bytes; one updated seldom (far away), which
/// walked up to 20 units since, five with its heading.
/// </summary>
public static class SnapshotEntryCodec
{
    public const int PositionUnchanged = 0;
    public const int PositionSmallXz = 1;
    public const int PositionDelta16 = 2;
    public const int PositionAbsolute = 3;
    /// <summary>Not a value of the position bits: position 1 with the wide bit (12-bit x/z deltas).</summary>
    public const int PositionMediumXz = 4;
    /// <summary>Not a value of the position bits: position 0 with the wide bit (4-bit x/z off the predicted place).</summary>
    public const int PositionPredicted = 5;
    /// <summary>Not a value of the position bits: position 2 with the wide bit (at the predicted place).</summary>
    public const int PositionPredictedExact = 6;

    private const int GapEscape = 7;
    private const int YawBit = 1 << 5;
    private const int SpeedBit = 1 << 6;
    private const int WideBit = 1 << 7;

    /// <summary>
    /// Writes the entry of <paramref name="current"/> against <paramref name="baseline"/>; writes nothing and
    /// returns false when a baseline is given and nothing differs. <paramref name="step"/> is the prediction's
    /// walking distance per speed step (<see cref="MotionPrediction.Step"/> of the baseline's age).
    /// </summary>
    public static bool Write(NetWriter writer, uint gap, in MotionState current, in MotionState baseline, bool hasBaseline, float step = 0f)
    {
        int flags = Classify(current, baseline, hasBaseline, step, out int dx, out int dy, out int dz);
        if (flags == 0) return false;
        if (gap == 0) throw new ArgumentOutOfRangeException(nameof(gap), "Entries must be in rising id order.");
        bool escaped = gap > GapEscape;
        flags |= escaped ? GapEscape : (int)(gap - 1);
        writer.WriteByte((byte)flags);
        if (escaped) writer.WritePackedUInt32(gap - 8);
        switch ((flags >> 3) & 3)
        {
            case PositionUnchanged when (flags & WideBit) != 0:
                writer.WriteByte((byte)((dx & 0xF) | (dz & 0xF) << 4));
                break;
            case PositionDelta16 when (flags & WideBit) != 0:
                break;
            case PositionSmallXz when (flags & WideBit) != 0:
                writer.WriteByte((byte)dx);
                writer.WriteByte((byte)(((dx >> 8) & 0xF) | ((dz & 0xF) << 4)));
                writer.WriteByte((byte)(dz >> 4));
                break;
            case PositionSmallXz:
                writer.WriteByte(unchecked((byte)(sbyte)dx));
                writer.WriteByte(unchecked((byte)(sbyte)dz));
                break;
            case PositionDelta16:
                writer.WriteInt16((short)dx);
                writer.WriteInt16((short)dy);
                writer.WriteInt16((short)dz);
                break;
            case PositionAbsolute:
                writer.WritePackedUInt32((uint)current.X);
                writer.WritePackedUInt32((uint)current.Y);
                writer.WritePackedUInt32((uint)current.Z);
                break;
        }
        if ((flags & YawBit) != 0) writer.WriteByte(current.Yaw);
        if ((flags & SpeedBit) != 0) writer.WriteByte(current.Speed);
        return true;
    }

    /// <summary>The bytes <see cref="Write"/> would take for the entry, 0 when it would write nothing.</summary>
    public static int Size(uint gap, in MotionState current, in MotionState baseline, bool hasBaseline, float step = 0f)
    {
        int flags = Classify(current, baseline, hasBaseline, step, out _, out _, out _);
        if (flags == 0) return 0;
        int size = 1 + (gap > GapEscape ? PackedSize(gap - 8) : 0);
        size += ((flags >> 3) & 3) switch
        {
            PositionUnchanged => (flags & WideBit) != 0 ? 1 : 0,
            PositionSmallXz => (flags & WideBit) != 0 ? 3 : 2,
            PositionDelta16 => (flags & WideBit) != 0 ? 0 : 6,
            PositionAbsolute => PackedSize((uint)current.X) + PackedSize((uint)current.Y) + PackedSize((uint)current.Z),
            _ => 0,
        };
        if ((flags & YawBit) != 0) size++;
        if ((flags & SpeedBit) != 0) size++;
        return size;
    }

    /// <summary>What an id gap adds to an entry's size beyond a gap of 1 (<see cref="Size"/> of gap g = of gap 1 + this).</summary>
    public static int GapBytes(uint gap) => gap > GapEscape ? PackedSize(gap - 8) : 0;

    /// <summary>The entry's flags without the gap (0: nothing to send), and the position delta it carries.</summary>
    private static int Classify(in MotionState current, in MotionState baseline, bool hasBaseline, float step, out int dx, out int dy, out int dz)
    {
        if (!hasBaseline)
        {
            dx = dy = dz = 0;
            return (PositionAbsolute << 3) | YawBit | SpeedBit;
        }
        dx = current.X - baseline.X;
        dy = current.Y - baseline.Y;
        dz = current.Z - baseline.Z;
        int mode;
        if ((dx | dy | dz) == 0) mode = PositionUnchanged;
        else if (dy == 0 && Predicted(current, baseline, step, ref dx, ref dz) is int predicted and not 0) return predicted | TurnAndSpeed(current, baseline);
        else if (dy == 0 && (uint)(dx + 128) < 256u && (uint)(dz + 128) < 256u) mode = PositionSmallXz;
        else if (dy == 0 && (uint)(dx + 2048) < 4096u && (uint)(dz + 2048) < 4096u) return (PositionSmallXz << 3) | WideBit | TurnAndSpeed(current, baseline);
        else if ((uint)(dx + 32768) < 65536u && (uint)(dy + 32768) < 65536u && (uint)(dz + 32768) < 65536u) mode = PositionDelta16;
        else mode = PositionAbsolute;
        return (mode << 3) | TurnAndSpeed(current, baseline);
    }

    /// <summary>
    /// The predicted position's flags when the object stands at or within 4-bit steps of its predicted place (its
    /// offset from there replaces the delta), else 0 and the delta is left as it was.
    /// </summary>
    private static int Predicted(in MotionState current, in MotionState baseline, float step, ref int dx, ref int dz)
    {
        var (px, pz) = MotionPrediction.Predict(baseline, current.Yaw, current.Speed, step);
        int rx = current.X - px, rz = current.Z - pz;
        if ((rx | rz) == 0)
        {
            dx = dz = 0;
            return (PositionDelta16 << 3) | WideBit;
        }
        if ((uint)(rx + 8) >= 16u || (uint)(rz + 8) >= 16u) return 0;
        dx = rx;
        dz = rz;
        return (PositionUnchanged << 3) | WideBit;
    }

    private static int TurnAndSpeed(in MotionState current, in MotionState baseline) =>
        (current.Yaw != baseline.Yaw ? YawBit : 0) | (current.Speed != baseline.Speed ? SpeedBit : 0);

    private static int PackedSize(uint value) => value < 1u << 7 ? 1 : value < 1u << 14 ? 2 : value < 1u << 21 ? 3 : value < 1u << 28 ? 4 : 5;

    /// <summary>Reads one entry; its fields can be parsed without the baseline, which <see cref="SnapshotEntry.Apply"/> needs.</summary>
    public static SnapshotEntry Read(NetReader reader, uint previousId)
    {
        int flags = reader.ReadByte();
        bool wide = (flags & WideBit) != 0;
        if (wide && ((flags >> 3) & 3) == PositionAbsolute) throw new NetDecodeException(NetDropReason.Malformed, "Snapshot entry uses the wide flag with an absolute position.");
        int gapCode = flags & 7;
        ulong gap = gapCode == GapEscape ? 8ul + reader.ReadPackedUInt32() : (ulong)gapCode + 1;
        ulong id = previousId + gap;
        if (id >= uint.MaxValue) throw new NetDecodeException(NetDropReason.Malformed, "Snapshot entry id out of range.");
        int mode = (flags >> 3) & 3;
        int x = 0, y = 0, z = 0;
        if (wide) mode = mode switch { PositionSmallXz => PositionMediumXz, PositionUnchanged => PositionPredicted, _ => PositionPredictedExact };
        switch (mode)
        {
            case PositionPredicted:
                int offsets = reader.ReadByte();
                x = (offsets << 28) >> 28;
                z = (offsets << 24) >> 28;
                break;
            case PositionMediumXz:
                int low = reader.ReadByte(), middle = reader.ReadByte(), high = reader.ReadByte();
                x = ((low | (middle & 0xF) << 8) << 20) >> 20;
                z = (((middle >> 4) | high << 4) << 20) >> 20;
                break;
            case PositionSmallXz:
                x = (sbyte)reader.ReadByte();
                z = (sbyte)reader.ReadByte();
                break;
            case PositionDelta16:
                x = reader.ReadInt16();
                y = reader.ReadInt16();
                z = reader.ReadInt16();
                break;
            case PositionAbsolute:
                x = ReadUnits(reader);
                y = ReadUnits(reader);
                z = ReadUnits(reader);
                break;
        }
        bool hasYaw = (flags & YawBit) != 0;
        bool hasSpeed = (flags & SpeedBit) != 0;
        byte yaw = hasYaw ? reader.ReadByte() : (byte)0;
        byte speed = hasSpeed ? reader.ReadByte() : (byte)0;
        return new SnapshotEntry((uint)id, mode, x, y, z, hasYaw, yaw, hasSpeed, speed);
    }

    private static int ReadUnits(NetReader reader)
    {
        uint value = reader.ReadPackedUInt32();
        if (value > MotionQuantizer.MaxUnits) throw new NetDecodeException(NetDropReason.Malformed, "Snapshot position out of range.");
        return (int)value;
    }
}

/// <summary>A decoded snapshot entry before it is combined with its baseline.</summary>
public readonly record struct SnapshotEntry(uint NetId, int PositionMode, int X, int Y, int Z, bool HasYaw, byte Yaw, bool HasSpeed, byte Speed)
{
    /// <summary>True when every field is absolute, so no baseline is needed.</summary>
    public bool IsComplete => PositionMode == SnapshotEntryCodec.PositionAbsolute && HasYaw && HasSpeed;

    /// <summary>The entry laid over its baseline; <paramref name="step"/> as the writer's (see <see cref="SnapshotEntryCodec.Write"/>).</summary>
    public MotionState Apply(in MotionState baseline, float step = 0f)
    {
        int x = baseline.X, y = baseline.Y, z = baseline.Z;
        byte yaw = HasYaw ? Yaw : baseline.Yaw, speed = HasSpeed ? Speed : baseline.Speed;
        switch (PositionMode)
        {
            case SnapshotEntryCodec.PositionPredicted:
            case SnapshotEntryCodec.PositionPredictedExact:
                (x, z) = MotionPrediction.Predict(baseline, yaw, speed, step);
                x += X;
                z += Z;
                break;
            case SnapshotEntryCodec.PositionSmallXz:
            case SnapshotEntryCodec.PositionMediumXz:
            case SnapshotEntryCodec.PositionDelta16:
                x += X; y += Y; z += Z;
                break;
            case SnapshotEntryCodec.PositionAbsolute:
                x = X; y = Y; z = Z;
                break;
        }
        return new MotionState(x, y, z, yaw, speed);
    }
}
