using System.Buffers.Binary;
using System.Text;

namespace Engine.Net.Serialization;

/// <summary>
/// Reads the layer's encodings from a window of a byte array. Every read checks the window first and raises
/// <see cref="NetDecodeException"/> on truncated or malformed input, so a handler can never read past its
/// message. One reader instance is reused for every message (no allocation per message except strings).
/// </summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _buffer = [];
    private int _start;
    private int _end;
    private int _position;

    public NetReader() { }

    public NetReader(byte[] buffer) => SetBuffer(buffer, 0, buffer.Length);

    public NetReader(ArraySegment<byte> segment) => SetBuffer(segment);

    /// <summary>Bytes of the window already read.</summary>
    public int Position => _position - _start;
    public int Length => _end - _start;
    public int Remaining => _end - _position;
    public bool AtEnd => _position >= _end;

    public void SetBuffer(ArraySegment<byte> segment) => SetBuffer(segment.Array ?? [], segment.Offset, segment.Count);

    public void SetBuffer(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || count < 0 || offset + count > buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _buffer = buffer;
        _start = offset;
        _position = offset;
        _end = offset + count;
    }

    /// <summary>
    /// Points <paramref name="target"/> at the next <paramref name="count"/> bytes and moves past them, so a nested
    /// decoder (one component's state, one message's payload) is held inside its own bounds.
    /// </summary>
    public void ReadSubReader(int count, NetReader target)
    {
        Need(count);
        target.SetBuffer(_buffer, _position, count);
        _position += count;
    }

    public byte ReadByte()
    {
        Need(1);
        return _buffer[_position++];
    }

    public bool ReadBool()
    {
        byte value = ReadByte();
        if (value > 1) throw new NetDecodeException(NetDropReason.Malformed, $"Bool byte {value} is neither 0 nor 1.");
        return value == 1;
    }

    public short ReadInt16()
    {
        Need(2);
        short value = BinaryPrimitives.ReadInt16LittleEndian(_buffer.AsSpan(_position));
        _position += 2;
        return value;
    }

    public ushort ReadUInt16()
    {
        Need(2);
        ushort value = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(_position));
        _position += 2;
        return value;
    }

    public uint ReadUInt32()
    {
        Need(4);
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(_buffer.AsSpan(_position));
        _position += 4;
        return value;
    }

    public int ReadInt32() => unchecked((int)ReadUInt32());

    public uint ReadPackedUInt32()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F)
                throw new NetDecodeException(NetDropReason.Malformed, "Packed value does not fit in 32 bits.");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new NetDecodeException(NetDropReason.Malformed, "Packed value longer than five bytes.");
    }

    public int ReadPackedInt32() => unchecked((int)ReadPackedUInt32());

    /// <summary>Any 32-bit float, NaN and infinities included.</summary>
    public float ReadFloat()
    {
        Need(4);
        float value = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_position));
        _position += 4;
        return value;
    }

    /// <summary>A float that must be finite (positions, speeds); NaN or infinity is malformed input.</summary>
    public float ReadFiniteFloat()
    {
        float value = ReadFloat();
        if (!float.IsFinite(value)) throw new NetDecodeException(NetDropReason.Malformed, "Float is not finite.");
        return value;
    }

    public NetId ReadNetId() => new(unchecked(ReadPackedUInt32() - 1));

    /// <summary>Reads a string written by <see cref="NetWriter.WriteString"/>; null when the sender wrote none.</summary>
    public string? ReadString(int maxBytes = NetLimits.MaxStringBytes)
    {
        uint prefix = ReadPackedUInt32();
        if (prefix == 0) return null;
        uint byteCount = prefix - 1;
        int limit = Math.Min(maxBytes, NetLimits.MaxStringBytes);
        if (byteCount > (uint)limit)
            throw new NetDecodeException(NetDropReason.Oversized, $"String of {byteCount} bytes exceeds the limit of {limit}.");
        Need((int)byteCount);
        string value;
        try
        {
            value = s_utf8.GetString(_buffer, _position, (int)byteCount);
        }
        catch (DecoderFallbackException)
        {
            throw new NetDecodeException(NetDropReason.Malformed, "String is not valid UTF-8.");
        }
        _position += (int)byteCount;
        return value;
    }

    public void ReadBytes(Span<byte> destination)
    {
        Need(destination.Length);
        _buffer.AsSpan(_position, destination.Length).CopyTo(destination);
        _position += destination.Length;
    }

    public void Skip(int count)
    {
        Need(count);
        _position += count;
    }

    private void Need(int count)
    {
        if (count < 0 || _end - _position < count)
            throw new NetDecodeException(NetDropReason.Truncated, $"Needed {count} more bytes, {_end - _position} left.");
    }
}
