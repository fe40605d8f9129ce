/*
 * Checks that a disconnect reason survives encoding and that decoding copes with whatever bytes
 * arrive. The tests go from known reasons, through chosen malformed data, to random arrays;
 * unreadable input must give None, not an exception.
 */
using CsCheck;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Transport;

public class DisconnectReasonCodecTests
{
    [Fact]
    public void Every_reason_reads_back_as_itself()
    {
        // Walks the enum itself, so a reason added later is covered without touching the test.
        foreach (var reason in Enum.GetValues<NetDisconnectReason>())
            Assert.Equal(reason, DisconnectReasonCodec.Decode(DisconnectReasonCodec.Encode(reason)));
    }

    /// <summary>
    /// In turn: nothing, a tag without a reason, a known reason behind another tag, and two reason
    /// bytes outside the enum, the last with bytes following.
    /// </summary>
    public static TheoryData<byte[]> Unreadable => new()
    {
        Array.Empty<byte>(),
        new byte[] { DisconnectReasonCodec.FormatTag },
        new byte[] { 0x00, (byte)NetDisconnectReason.Kicked },
        new byte[] { DisconnectReasonCodec.FormatTag, 200 },
        new byte[] { DisconnectReasonCodec.FormatTag, 255, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Data_that_is_short_foreign_or_names_an_unknown_reason_reads_as_none(byte[] data) =>
        Assert.Equal(NetDisconnectReason.None, DisconnectReasonCodec.Decode(data));

    [Fact]
    public void Extra_bytes_after_the_reason_are_ignored() =>
        Assert.Equal(NetDisconnectReason.ServerStopping,
            DisconnectReasonCodec.Decode([DisconnectReasonCodec.FormatTag, (byte)NetDisconnectReason.ServerStopping, 7, 7]));

    /// <summary>
    /// Sample fails if the predicate returns false or throws; lengths run from 0 to 8.
    /// </summary>
    [Fact]
    public void Any_bytes_decode_to_a_defined_reason_without_throwing() =>
        Gen.Byte.Array[0, 8].Sample(data => Enum.IsDefined(DisconnectReasonCodec.Decode(data)));
}
