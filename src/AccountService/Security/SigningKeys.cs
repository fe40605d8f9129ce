using System.Security.Cryptography;

namespace AccountService.Security;

/// <summary>
/// Token signing keys as written in configuration: base64 texts separated by commas, spaces or line breaks, lines
/// starting with "#" ignored. The first key signs; every key is accepted when checking, so a new key can be added
/// (second), then made first, and the old one dropped once its tokens have expired.
/// </summary>
public static class SigningKeys
{
    public const int MinKeyBytes = 32;
    public const int MaxKeys = 16;

    private static readonly char[] Separators = [',', ' ', '\t', '\r', '\n'];

    /// <summary>The keys in <paramref name="text"/>, in order. <paramref name="source"/> names where the text came from
    /// in the error of a malformed key; the key's own text is never part of a message.</summary>
    /// <exception cref="ArgumentException">A key is not base64, is shorter than 32 bytes, or there are too many.</exception>
    public static List<byte[]> Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var keys = new List<byte[]>();
        foreach (var line in text.Split('\n'))
        {
            if (line.TrimStart().StartsWith('#')) continue;
            foreach (var part in line.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
            {
                byte[] key;
                try
                {
                    key = Convert.FromBase64String(part);
                }
                catch (FormatException)
                {
                    throw new ArgumentException($"Signing key {keys.Count + 1} from {source} is not base64.");
                }
                if (key.Length < MinKeyBytes)
                    throw new ArgumentException($"Signing key {keys.Count + 1} from {source} has {key.Length} bytes; at least {MinKeyBytes} are needed.");
                keys.Add(key);
            }
        }
        if (keys.Count > MaxKeys) throw new ArgumentException($"{source} holds {keys.Count} signing keys; at most {MaxKeys} are accepted.");
        return keys;
    }

    /// <summary>The keys in a key file; an unreadable file is an <see cref="ArgumentException"/> naming it.</summary>
    public static List<byte[]> FromFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"Cannot read the signing key file \"{path}\": {e.Message}");
        }
        return Parse(text, $"the key file \"{path}\"");
    }

    /// <summary>A short name of a key for logs, so operators can tell which key signs: the first four bytes of its
    /// SHA-256 in hex. It reveals nothing usable about the key.</summary>
    public static string IdOf(byte[] key) => Convert.ToHexStringLower(SHA256.HashData(key).AsSpan(0, 4));
}
