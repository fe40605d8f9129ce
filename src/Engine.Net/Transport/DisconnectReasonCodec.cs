namespace Engine.Net.Transport;

/// <summary>
/// The bytes of a <see cref="NetDisconnectReason"/> in a transport's disconnect or refusal data: a format tag,
/// then the reason's code. Reading treats the bytes as the other side's: anything short, with another tag, or
/// with a code this build does not define reads as <see cref="NetDisconnectReason.None"/>; extra bytes are
/// ignored, so later builds may append detail.
/// </summary>
public static class DisconnectReasonCodec
{
    /// <summary>Marks the data as a reason of this layer (a peer of another kind sends something else).</summary>
    public const byte FormatTag = 0xD1;
    public const int EncodedLength = 2;

    private static readonly byte[][] s_encoded = BuildTable();

    /// <summary>The reason's bytes; the same array for every call with the same reason (do not change it).</summary>
    public static byte[] Encode(NetDisconnectReason reason) => s_encoded[(byte)reason];

    public static NetDisconnectReason Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < EncodedLength || data[0] != FormatTag) return NetDisconnectReason.None;
        var reason = (NetDisconnectReason)data[1];
        return Enum.IsDefined(reason) ? reason : NetDisconnectReason.None;
    }

    private static byte[][] BuildTable()
    {
        var table = new byte[256][];
        for (int code = 0; code < table.Length; code++) table[code] = [FormatTag, (byte)code];
        return table;
    }
}
