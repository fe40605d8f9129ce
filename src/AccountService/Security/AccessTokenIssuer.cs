using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace AccountService.Security;

/// <summary>Outcome of checking an access token.</summary>
internal enum TokenCheck
{
    Valid,
    Malformed,
    BadSignature,
    Expired,
}

/// <summary>
/// Issues and checks short-lived access tokens of the form "userId.expiresUnixSeconds.signature", where the
/// signature is an HMAC-SHA256 over the first two parts. Nothing is stored per token. The first key signs; a token
/// signed by any of the keys is accepted, so keys can be rotated without signing anyone out.
/// </summary>
internal sealed class AccessTokenIssuer
{
    private const int MaxTokenLength = 256;
    private const int SignatureBytes = 32;
    private const int SignatureTextLength = 43;
    private static readonly System.Buffers.SearchValues<char> Base64UrlAlphabet =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    private readonly byte[][] _keys;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;

    public AccessTokenIssuer(byte[] key, TimeProvider clock, TimeSpan lifetime)
        : this([key], clock, lifetime)
    {
    }

    public AccessTokenIssuer(IReadOnlyList<byte[]> keys, TimeProvider clock, TimeSpan lifetime)
    {
        if (keys.Count == 0) throw new ArgumentException("At least one signing key is needed.", nameof(keys));
        _keys = [.. keys];
        _clock = clock;
        _lifetime = lifetime;
    }

    public TimeSpan Lifetime => _lifetime;

    public string Issue(string userId)
    {
        var expires = _clock.GetUtcNow().Add(_lifetime).ToUnixTimeSeconds();
        var payload = userId + "." + expires.ToString(CultureInfo.InvariantCulture);
        return payload + "." + Base64Url.EncodeToString(Sign(_keys[0], payload));
    }

    /// <summary>Checks a token; on <see cref="TokenCheck.Valid"/> gives the user id it was issued to.</summary>
    public TokenCheck Check(string? token, out string userId)
    {
        userId = "";
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return TokenCheck.Malformed;

        var lastDot = token.LastIndexOf('.');
        if (lastDot <= 0) return TokenCheck.Malformed;
        var payload = token[..lastDot];
        var firstDot = payload.IndexOf('.');
        if (firstDot <= 0) return TokenCheck.Malformed;

        var id = payload[..firstDot];
        if (!AccountSecrets.IsWellFormedUserId(id)) return TokenCheck.Malformed;
        if (!long.TryParse(payload.AsSpan(firstDot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
            return TokenCheck.Malformed;

        var signatureText = token.AsSpan(lastDot + 1);
        if (signatureText.Length != SignatureTextLength || signatureText.ContainsAnyExcept(Base64UrlAlphabet))
            return TokenCheck.Malformed;
        Span<byte> presented = stackalloc byte[SignatureBytes];
        if (!TryDecode(signatureText, presented)) return TokenCheck.Malformed;
        if (!SignedByAnyKey(presented, payload)) return TokenCheck.BadSignature;

        if (_clock.GetUtcNow().ToUnixTimeSeconds() >= expires) return TokenCheck.Expired;

        userId = id;
        return TokenCheck.Valid;
    }

    /// <summary>The decoder throws, rather than failing, on text it refuses (such as stray bits in the last character).</summary>
    private static bool TryDecode(ReadOnlySpan<char> text, Span<byte> into)
    {
        try
        {
            return Base64Url.TryDecodeFromChars(text, into, out var written) && written == SignatureBytes;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Compares with every key's signature, not stopping at a match: a few HMACs cost nothing next to a request.</summary>
    private bool SignedByAnyKey(ReadOnlySpan<byte> presented, string payload)
    {
        var data = Encoding.UTF8.GetBytes(payload);
        Span<byte> expected = stackalloc byte[SignatureBytes];
        var matched = false;
        foreach (var key in _keys)
        {
            HMACSHA256.HashData(key, data, expected);
            matched |= CryptographicOperations.FixedTimeEquals(presented, expected);
        }
        return matched;
    }

    private static byte[] Sign(byte[] key, string payload) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(payload));
}
