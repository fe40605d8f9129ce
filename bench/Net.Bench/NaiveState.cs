/*
 * Encodes the whole crowd into one framed message, without quantizing or leaving out unchanged
 * objects, for the send-pass benchmark to compare against. Each object costs an id and seven
 * floats, whether it moved or not.
 */
using Engine.Net.Serialization;

namespace Net.Bench;

/// <summary>The baseline encoding: one message with every object's id, position and rotation as raw floats.</summary>
public static class NaiveState
{
    public const ushort MessageType = 47;

    public static void Write(NetWriter writer, MovingCrowd crowd)
    {
        int start = MessageFrame.Begin(writer, MessageType);
        for (int i = 0; i < crowd.Count; i++)
        {
            // Ids start at 1, as in MovingCrowd.Record.
            writer.WriteUInt32((uint)(i + 1));
            var p = crowd.Position(i);
            writer.WriteFloat(p.X);
            writer.WriteFloat(p.Y);
            writer.WriteFloat(p.Z);
            var r = crowd.Rotation(i);
            writer.WriteFloat(r.X);
            writer.WriteFloat(r.Y);
            writer.WriteFloat(r.Z);
            writer.WriteFloat(r.W);
        }
        MessageFrame.End(writer, start);
    }
}
