namespace Engine.Net.Serialization;

/// <summary>
/// Frames a message as 16-bit payload length, 16-bit type, payload. Several frames may follow each other in one
/// transport packet. The length is written as 0 first and patched when the payload is complete.
/// </summary>
public static class MessageFrame
{
    /// <summary>Starts a frame; returns the offset that <see cref="End"/> needs.</summary>
    public static int Begin(NetWriter writer, ushort type)
    {
        int start = writer.Position;
        writer.WriteUInt16(0);
        writer.WriteUInt16(type);
        return start;
    }

    /// <summary>Patches the length of the frame begun at <paramref name="start"/>.</summary>
    public static void End(NetWriter writer, int start)
    {
        int length = writer.Position - start - NetLimits.FrameHeaderSize;
        if (length < 0) throw new InvalidOperationException("Frame ended before its header.");
        if (length > NetLimits.MaxFramePayload)
            throw new InvalidOperationException($"Message payload of {length} bytes exceeds {NetLimits.MaxFramePayload}.");
        writer.PatchUInt16(start, (ushort)length);
    }

    /// <summary>Drops a frame begun at <paramref name="start"/> (its content is discarded).</summary>
    public static void Cancel(NetWriter writer, int start) => writer.Position = start;

    /// <summary>
    /// Adds each frame's bytes (header included) of a packet of our own sends to <paramref name="bytesByType"/>,
    /// at its type (types past the table's end at its last entry); a cut-off last frame counts what is there.
    /// </summary>
    public static void CountBytesByType(ReadOnlySpan<byte> packet, long[] bytesByType)
    {
        for (int at = 0; at + NetLimits.FrameHeaderSize <= packet.Length;)
        {
            int frame = Math.Min(NetLimits.FrameHeaderSize + (packet[at] | packet[at + 1] << 8), packet.Length - at);
            bytesByType[Math.Min(packet[at + 2] | packet[at + 3] << 8, bytesByType.Length - 1)] += frame;
            at += frame;
        }
    }
}
