namespace Engine.Net.Serialization;

/// <summary>Hard limits that every encoder respects and every decoder enforces.</summary>
public static class NetLimits
{
    /// <summary>Frame header: 16-bit payload length, 16-bit message type.</summary>
    public const int FrameHeaderSize = 4;

    /// <summary>Largest payload one frame can describe (the length field is 16 bits).</summary>
    public const int MaxFramePayload = ushort.MaxValue;

    /// <summary>Default and absolute upper bound for one string, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 1024;

    /// <summary>Largest transport packet a peer accepts; anything longer is dropped unread.</summary>
    public const int MaxPacketSize = 256 * 1024;

    /// <summary>Largest packed unsigned 32-bit value: five bytes of seven bits.</summary>
    public const int MaxPackedUInt32Bytes = 5;
}
