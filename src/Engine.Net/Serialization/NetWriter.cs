using System.Buffers.Binary;
using System.Text;

namespace Engine.Net.Serialization;

/// <summary>
/// Writes the layer's encodings into a growable buffer that is kept and reused: after <see cref="Reset"/>
/// the same memory serves the next message, so steady-state sending allocates nothing.
/// All multi-byte fixed-size values are little-endian.
/// </summary>
public sealed class NetWriter
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _buffer;
    private int _position;

    public NetWriter(int initialCapacity = 1500)
    {
        _buffer = new byte[Math.Max(16, initialCapacity)];
    }

    /// <summary>Number of bytes written so far; setting it moves the write position (for patching).</summary>
    public int Position
    {
        get => _position;
        set
        {
            if ((uint)value > (uint)_buffer.Length) throw new ArgumentOutOfRangeException(nameof(value));
            _position = value;
        }
    }

    public int Capacity => _buffer.Length;
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _position);
    public ArraySegment<byte> WrittenSegment => new(_buffer, 0, _position);

    public void Reset() => _position = 0;

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_position++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt16(short value)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(_position), value);
        _position += 2;
    }

    public void WriteUInt16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_position), value);
        _position += 2;
    }

    public void WriteUInt32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_position), value);
        _position += 4;
    }

    public void WriteInt32(int value) => WriteUInt32(unchecked((uint)value));

    /// <summary>Seven bits per byte, low bits first, high bit set on every byte but the last (1 to 5 bytes).</summary>
    public void WritePackedUInt32(uint value)
    {
        Ensure(NetLimits.MaxPackedUInt32Bytes);
        var buffer = _buffer;
        int position = _position;
        while (value >= 0x80)
        {
            buffer[position++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[position++] = (byte)value;
        _position = position;
    }

    /// <summary>A signed value travels as the same 32 bits in the packed encoding (negative values take 5 bytes).</summary>
    public void WritePackedInt32(int value) => WritePackedUInt32(unchecked((uint)value));

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_position), value);
        _position += 4;
    }

    /// <summary>
    /// The id plus one, packed: the invalid id (all bits set) becomes 0 and takes a single byte,
    /// and the small ids the server hands out take one or two.
    /// </summary>
    public void WriteNetId(NetId id) => WritePackedUInt32(unchecked(id.Value + 1));

    /// <summary>
    /// UTF-8 with a packed length prefix of byte count plus one; 0 stands for no string (null).
    /// Strings longer than <paramref name="maxBytes"/> are a programming error on the sending side.
    /// </summary>
    public void WriteString(string? value, int maxBytes = NetLimits.MaxStringBytes)
    {
        if (value is null)
        {
            WritePackedUInt32(0);
            return;
        }
        int byteCount = s_utf8.GetByteCount(value);
        if (byteCount > maxBytes || byteCount > NetLimits.MaxStringBytes)
            throw new ArgumentException($"String of {byteCount} UTF-8 bytes exceeds the limit of {Math.Min(maxBytes, NetLimits.MaxStringBytes)}.", nameof(value));
        WritePackedUInt32((uint)byteCount + 1);
        Ensure(byteCount);
        _position += s_utf8.GetBytes(value, 0, value.Length, _buffer, _position);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_position));
        _position += bytes.Length;
    }

    /// <summary>Overwrites two bytes already written (the frame length placeholder).</summary>
    public void PatchUInt16(int offset, ushort value)
    {
        if (offset < 0 || offset + 2 > _position) throw new ArgumentOutOfRangeException(nameof(offset));
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(offset), value);
    }

    private void Ensure(int extra)
    {
        if (_position + extra <= _buffer.Length) return;
        int size = _buffer.Length;
        while (size < _position + extra) size *= 2;
        Array.Resize(ref _buffer, size);
    }
}
