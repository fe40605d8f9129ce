using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// Turns the first face of a TrueType/OpenType collection (.ttc) into a stand-alone font file in memory, since
/// the rasteriser reads single fonts only: a fresh table directory is put in front of the whole collection and
/// every table offset is moved by the directory's size. Other files come back unchanged.
/// </summary>
public static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <exception cref="InvalidDataException">The collection is cut short or its offsets point outside it.</exception>
    public static byte[] ExtractFirstFace(byte[] data)
    {
        if (!IsCollection(data)) return data;
        var span = data.AsSpan();
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (faces == 0 || data.Length < 16) throw new InvalidDataException("The font collection has no faces.");
        uint faceOffset = BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
        if (faceOffset > data.Length - 12) throw new InvalidDataException("The font collection's first face lies outside the file.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[((int)faceOffset + 4)..]);
        int directorySize = 12 + 16 * tables;
        if (tables == 0 || faceOffset + (long)directorySize > data.Length)
            throw new InvalidDataException("The font collection's table directory is cut short.");

        var result = new byte[directorySize + data.Length];
        span.Slice((int)faceOffset, directorySize).CopyTo(result);
        data.CopyTo(result, directorySize);
        for (int t = 0; t < tables; t++)
        {
            var record = result.AsSpan(12 + 16 * t, 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + (ulong)length > (ulong)data.Length)
                throw new InvalidDataException("A table of the font collection lies outside the file.");
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], offset + (uint)directorySize);
        }
        return result;
    }
}
