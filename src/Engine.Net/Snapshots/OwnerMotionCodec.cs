using Engine.Net.Serialization;

namespace Engine.Net.Snapshots;

/// <summary>
/// The placement a client sends for the object it moves itself (its avatar): network id, a packed number that
/// rises with every message the client sends (unreliable packets can overtake each other; the server applies
/// only a newer one), then the absolute quantized state (three packed unit values, yaw byte, speed byte). Sent
/// unreliably when it changes.
/// </summary>
public static class OwnerMotionCodec
{
    public static void Write(NetWriter writer, NetId netId, uint sequence, in MotionState state)
    {
        int start = MessageFrame.Begin(writer, MessageTypes.OwnerMotion);
        writer.WriteNetId(netId);
        writer.WritePackedUInt32(sequence);
        writer.WritePackedUInt32((uint)state.X);
        writer.WritePackedUInt32((uint)state.Y);
        writer.WritePackedUInt32((uint)state.Z);
        writer.WriteByte(state.Yaw);
        writer.WriteByte(state.Speed);
        MessageFrame.End(writer, start);
    }

    /// <summary>Reads the number and the state after the network id.</summary>
    public static MotionState Read(NetReader reader, out uint sequence)
    {
        sequence = reader.ReadPackedUInt32();
        int x = Units(reader), y = Units(reader), z = Units(reader);
        byte yaw = reader.ReadByte();
        byte speed = reader.ReadByte();
        return new MotionState(x, y, z, yaw, speed);
    }

    private static int Units(NetReader reader)
    {
        uint value = reader.ReadPackedUInt32();
        if (value > MotionQuantizer.MaxUnits) throw new NetDecodeException(NetDropReason.Malformed, "Position out of range.");
        return (int)value;
    }
}
