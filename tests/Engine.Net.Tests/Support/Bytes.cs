/*
 * Converts spaced or unspaced hex text to bytes, and bytes to hex.
 */
namespace Engine.Net.Tests.Support;

public static class Bytes
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string ToHex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);
}
