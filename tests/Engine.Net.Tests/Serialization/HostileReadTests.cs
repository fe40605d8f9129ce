/*
 * Feeds broken bytes to NetReader and checks that each failure surfaces as a NetDecodeException
 * with the fitting NetDropReason. A table of hand-made inputs covers the single read methods, two
 * tests cover limits narrower than the buffer, and random bytes check that no other exception type
 * escapes.
 */
using CsCheck;
using Engine.Net.Serialization;
using Engine.Net.Tests.Support;

namespace Engine.Net.Tests.Serialization;

public class HostileReadTests
{
    /// <summary>
    /// The part before the colon selects the read method in the test below. In FFFFFFFF1F the first
    /// four bytes fill 28 bits, so only four bits of the fifth still fit and 1F is too large.
    /// 82807F announces 2080769 bytes but is reported as oversized, not truncated, so the limit has
    /// to be checked before the bytes that remain.
    /// </summary>
    public static TheoryData<string, string, NetDropReason> Cases => new()
    {
        { "packed: continuation bit on the last byte", "8080", NetDropReason.Truncated },
        { "packed: six bytes", "808080808001", NetDropReason.Malformed },
        { "packed: fifth byte beyond 32 bits", "FFFFFFFF1F", NetDropReason.Malformed },
        { "int16: one byte", "01", NetDropReason.Truncated },
        { "float: three bytes", "000080", NetDropReason.Truncated },
        { "bool: value 2", "02", NetDropReason.Malformed },
        { "string: length past the end", "0A6162", NetDropReason.Truncated },
        { "string: length over the limit", "82807F", NetDropReason.Oversized },
        { "string: invalid utf-8", "03C328", NetDropReason.Malformed },
        { "finite float: NaN", "0000C07F", NetDropReason.Malformed },
        { "empty input", "", NetDropReason.Truncated },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_raises_a_specific_decode_error(string what, string hex, NetDropReason reason)
    {
        var reader = new NetReader(Bytes.Hex(hex));
        // A name without a colon stays whole, so "empty input" takes the default arm and reads a
        // network id. A new prefix without an arm of its own would land there as well.
        Action read = what.Split(':')[0] switch
        {
            "packed" => () => reader.ReadPackedUInt32(),
            "int16" => () => reader.ReadInt16(),
            "float" => () => reader.ReadFloat(),
            "bool" => () => reader.ReadBool(),
            "string" => () => reader.ReadString(),
            "finite float" => () => reader.ReadFiniteFloat(),
            _ => () => reader.ReadNetId(),
        };
        var error = Assert.Throws<NetDecodeException>(read);
        Assert.Equal(reason, error.Reason);
    }

    [Fact]
    public void A_string_limit_below_the_default_is_enforced()
    {
        var writer = new NetWriter();
        writer.WriteString("abcdef");
        var error = Assert.Throws<NetDecodeException>(() => new NetReader(writer.WrittenSegment.ToArray()).ReadString(maxBytes: 5));
        Assert.Equal(NetDropReason.Oversized, error.Reason);
    }

    [Fact]
    public void A_sub_reader_cannot_read_past_its_window()
    {
        var reader = new NetReader(Bytes.Hex("01020304"));
        var inner = new NetReader();
        // The window takes 01 02 out of the outer reader, which goes on at 03 whatever the inner
        // reader does afterwards.
        reader.ReadSubReader(2, inner);
        Assert.Equal(0x0201, inner.ReadUInt16());
        Assert.Throws<NetDecodeException>(() => inner.ReadByte());
        Assert.Equal(3, reader.ReadByte());
    }

    [Fact]
    public void Random_bytes_only_ever_raise_decode_errors()
    {
        Gen.Byte.Array[0, 64].Sample(bytes =>
        {
            var reader = new NetReader();
            reader.SetBuffer(bytes, 0, bytes.Length);
            try
            {
                // The loop ends because ReadString consumes at least its length byte each time
                // round, and the input has at most 64 bytes.
                while (true)
                {
                    reader.ReadString();
                    reader.ReadPackedUInt32();
                    reader.ReadBool();
                    reader.ReadFiniteFloat();
                }
            }
            catch (NetDecodeException)
            {
                // expected: the only way out
            }
        });
    }
}
