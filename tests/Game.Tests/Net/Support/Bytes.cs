/*
 * Turns writer callbacks into byte arrays and hex, and builds or splits framed messages, so that
 * tests can compare exact wire bytes.
 */
using Engine.Net.Serialization;

namespace StreetPanic.Tests.Net.Support;

internal static class Bytes
{
    public static byte[] Of(Action<NetWriter> write)
    {
        var writer = new NetWriter(64);
        write(writer);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>One framed message: 16-bit length, 16-bit type, payload.</summary>
    public static byte[] Frame(ushort type, Action<NetWriter> payload) => Of(w =>
    {
        // End needs the start position from Begin and must come after the payload, when the length
        // is known.
        int start = MessageFrame.Begin(w, type);
        payload(w);
        MessageFrame.End(w, start);
    });

    public static string Hex(IEnumerable<byte> bytes) => Convert.ToHexString(bytes.ToArray());

    /// <summary>The frames of one packet, as (type, payload).</summary>
    public static IEnumerable<(ushort Type, byte[] Payload)> Frames(byte[] packet)
    {
        int at = 0;
        while (at + 4 <= packet.Length)
        {
            // Both header fields are little-endian: 01 00 30 00 06 is length 1, type 48, payload
            // 06.
            int length = packet[at] | (packet[at + 1] << 8);
            ushort type = (ushort)(packet[at + 2] | (packet[at + 3] << 8));
            // A frame cut off by the packet's end is dropped without an error.
            if (at + 4 + length > packet.Length) yield break;
            yield return (type, packet[(at + 4)..(at + 4 + length)]);
            at += 4 + length;
        }
    }
}
