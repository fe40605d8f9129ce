/*
 * Pins the wire bytes that NetWriter produces and checks that NetReader turns them back into the
 * same values. The fixed cases compare the written bytes, as hex, with literals, so a format
 * change shows up even when writer and reader change together. A random round trip then covers
 * mixed values in one buffer, where a read of the wrong width would shift everything behind it.
 * The last two tests cover the writer's own state: the buffer it keeps over a reset, and its
 * position after a refused string.
 */
using CsCheck;
using Engine.Net.Serialization;
using Engine.Net.Tests.Support;

namespace Engine.Net.Tests.Serialization;

public class EncodingTests
{
    /// <summary>
    /// Seven bits go into each byte, lowest first, and the high bit says that more follow. 300 is
    /// 10 0101100 in binary, so it becomes AC (2C with the high bit set) and then 02. The rows sit
    /// on both sides of the points where a byte is added.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(1u, "01")]
    [InlineData(127u, "7F")]
    [InlineData(128u, "8001")]
    [InlineData(300u, "AC02")]
    [InlineData(16383u, "FF7F")]
    [InlineData(16384u, "808001")]
    [InlineData(4234938529u, "A191B0E30F")] // CmdAddPlayer's id as unsigned
    [InlineData(uint.MaxValue, "FFFFFFFF0F")]
    public void Packed_unsigned_values_have_the_documented_bytes(uint value, string hex)
    {
        var writer = new NetWriter();
        writer.WritePackedUInt32(value);
        Assert.Equal(hex, Bytes.ToHex(writer.WrittenSpan));
        Assert.Equal(value, new NetReader(writer.WrittenSegment.ToArray()).ReadPackedUInt32());
    }

    [Fact]
    public void Signed_packed_values_travel_as_the_same_bits()
    {
        var writer = new NetWriter();
        writer.WritePackedInt32(-60028767);
        Assert.Equal("A191B0E30F", Bytes.ToHex(writer.WrittenSpan));
        Assert.Equal(-60028767, new NetReader(writer.WrittenSegment.ToArray()).ReadPackedInt32());
    }

    /// <summary>
    /// Adding one wraps uint.MaxValue round to 0, which is why the invalid id takes a single byte.
    /// The cost is that valid ids reach two bytes one step earlier, at 127.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue, "00")] // the invalid id is one byte
    [InlineData(0u, "01")]
    [InlineData(1u, "02")]
    [InlineData(126u, "7F")]
    [InlineData(127u, "8001")]
    public void Network_ids_are_packed_plus_one(uint id, string hex)
    {
        var writer = new NetWriter();
        writer.WriteNetId(new NetId(id));
        Assert.Equal(hex, Bytes.ToHex(writer.WrittenSpan));
        Assert.Equal(new NetId(id), new NetReader(writer.WrittenSegment.ToArray()).ReadNetId());
    }

    /// <summary>
    /// The prefix is the UTF-8 byte count plus one, which leaves 0 free for null and so keeps it
    /// apart from the empty string. Bytes are counted, not characters: é is one character in two
    /// bytes, hence 03.
    /// </summary>
    [Theory]
    [InlineData(null, "00")]
    [InlineData("", "01")]
    [InlineData("abc", "04616263")]
    [InlineData("é", "03C3A9")]
    public void Strings_are_utf8_with_length_plus_one(string? value, string hex)
    {
        var writer = new NetWriter();
        writer.WriteString(value);
        Assert.Equal(hex, Bytes.ToHex(writer.WrittenSpan));
        Assert.Equal(value, new NetReader(writer.WrittenSegment.ToArray()).ReadString());
    }

    [Fact]
    public void Fixed_size_values_are_little_endian()
    {
        var writer = new NetWriter();
        writer.WriteInt16(-2);
        writer.WriteUInt16(0x1234);
        writer.WriteFloat(1f);
        writer.WriteBool(true);
        writer.WriteByte(0xAB);
        writer.WriteUInt32(0x01020304);
        Assert.Equal("FEFF" + "3412" + "0000803F" + "01" + "AB" + "04030201", Bytes.ToHex(writer.WrittenSpan));
    }

    [Fact]
    public void Nid_invalid_text_is_decimal()
    {
        Assert.Equal("4294967295", NetId.Invalid.ToString());
        Assert.False(NetId.Invalid.IsValid);
        Assert.Equal("12", new NetId(12).ToString());
    }

    [Fact]
    public void Mixed_values_round_trip()
    {
        var gen = Gen.Select(Gen.UInt, Gen.Int, Gen.Short, Gen.Float, Gen.String, Gen.Bool, Gen.Byte);
        gen.Sample((u, i, s, f, text, b, by) =>
        {
            // A longer text would make WriteString throw, which has its own test below.
            if (System.Text.Encoding.UTF8.GetByteCount(text) > NetLimits.MaxStringBytes) return;
            var writer = new NetWriter(16);
            var reader = new NetReader();
            writer.WritePackedUInt32(u);
            writer.WritePackedInt32(i);
            writer.WriteInt16(s);
            writer.WriteFloat(f);
            writer.WriteString(text);
            writer.WriteBool(b);
            writer.WriteByte(by);
            writer.WriteNetId(new NetId(u));
            // The segment is taken only after the last write, so that it covers all the bytes,
            // including those written after the 16-byte buffer had to grow.
            reader.SetBuffer(writer.WrittenSegment);
            Assert.Equal(u, reader.ReadPackedUInt32());
            Assert.Equal(i, reader.ReadPackedInt32());
            Assert.Equal(s, reader.ReadInt16());
            // Comparing the bits tells 0 from -0 and also holds a NaN to its exact pattern.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(reader.ReadFloat()));
            Assert.Equal(text, reader.ReadString());
            Assert.Equal(b, reader.ReadBool());
            Assert.Equal(by, reader.ReadByte());
            Assert.Equal(new NetId(u), reader.ReadNetId());
            Assert.True(reader.AtEnd);
        });
    }

    [Fact]
    public void Writer_keeps_its_buffer_after_reset()
    {
        var writer = new NetWriter(16);
        // 400 bytes overrun the 16 asked for, so the buffer has grown by the time its capacity is
        // noted.
        for (int i = 0; i < 100; i++) writer.WriteUInt32(1);
        int capacity = writer.Capacity;
        writer.Reset();
        Assert.Equal(0, writer.Position);
        for (int i = 0; i < 100; i++) writer.WriteUInt32(1);
        Assert.Equal(capacity, writer.Capacity);
    }

    [Fact]
    public void Writing_an_over_long_string_is_refused_on_the_sending_side()
    {
        var writer = new NetWriter();
        Assert.Throws<ArgumentException>(() => writer.WriteString(new string('x', NetLimits.MaxStringBytes + 1)));
        Assert.Throws<ArgumentException>(() => writer.WriteString("abcdef", maxBytes: 3));
        // Neither refusal may leave a length prefix or part of the text behind.
        Assert.Equal(0, writer.Position);
    }
}
