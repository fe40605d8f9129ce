using System.Buffers.Text;
using System.Security.Cryptography;

namespace AccountService.Security;

/// <summary>Makes user ids and device secrets, and the hashes under which secrets are stored.</summary>
internal static class AccountSecrets
{
    public const int UserIdLength = 32;
    private const int SecretBytes = 32;
    /// <summary>Longest secret text accepted from a caller; real ones are 43 characters.</summary>
    public const int MaxSecretTextLength = 64;

    /// <summary>A random id of 32 lowercase hex digits: safe in paths and URLs.</summary>
    public static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(UserIdLength / 2));

    /// <summary>256 random bits in URL-safe base64; only the device ever holds this text.</summary>
    public static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SecretBytes));

    public static bool IsWellFormedUserId(ReadOnlySpan<char> userId)
    {
        if (userId.Length != UserIdLength) return false;
        foreach (var c in userId)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>SHA-256 of the secret's text. A secret has 256 random bits, so a fast hash suffices; no salt is needed.</summary>
    public static byte[] HashSecret(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    public static bool SecretMatches(string secret, byte[] storedHash) =>
        CryptographicOperations.FixedTimeEquals(HashSecret(secret), storedHash);
}
