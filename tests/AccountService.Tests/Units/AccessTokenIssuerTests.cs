/*
 * Checks that access tokens are accepted only with an intact signature from a known key and before
 * their expiry. Each test issues or makes up a token and passes it to Check, whose result tells
 * expired, badly signed and malformed tokens apart. Issuers are made anew for nearly every call
 * and share just the key and the hand-moved clock, so a token has to carry all that Check needs.
 */
using System.Security.Cryptography;
using AccountService.Security;
using AccountService.Tests.Support;

namespace AccountService.Tests.Units;

public sealed class AccessTokenIssuerTests
{
    private const string User = "0123456789abcdef0123456789abcdef";
    private readonly ManualClock _clock = new();
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    /// <summary>
    /// Uses the test's own key unless another is given; the ten-minute lifetime is what the expiry
    /// test steps over.
    /// </summary>
    private AccessTokenIssuer Issuer(byte[]? key = null) => new(key ?? _key, _clock, TimeSpan.FromMinutes(10));

    [Fact]
    public void An_issued_token_names_its_user_until_it_expires()
    {
        var token = Issuer().Issue(User);

        Assert.Equal(TokenCheck.Valid, Issuer().Check(token, out var userId));
        Assert.Equal(User, userId);
        _clock.Advance(TimeSpan.FromMinutes(10));
        // The end is exclusive: at exactly ten minutes the token has already expired, and the user
        // id comes back empty, not stale.
        Assert.Equal(TokenCheck.Expired, Issuer().Check(token, out userId));
        Assert.Equal("", userId);
    }

    [Fact]
    public void Another_key_or_any_changed_character_breaks_the_token()
    {
        var token = Issuer().Issue(User);

        Assert.Equal(TokenCheck.BadSignature, Issuer(RandomNumberGenerator.GetBytes(32)).Check(token, out _));
        for (var i = 0; i < token.Length; i++)
        {
            // Puts in 'a', or 'b' where an 'a' already stands, so the text differs at every
            // position.
            var changed = token[..i] + (token[i] == 'a' ? 'b' : 'a') + token[(i + 1)..];
            // Not tied to BadSignature, because a change to a dot or a digit may make the token
            // malformed instead.
            Assert.NotEqual(TokenCheck.Valid, Issuer().Check(changed, out _));
        }
    }

    [Fact]
    public void Keys_rotate_without_signing_anyone_out()
    {
        byte[] old = RandomNumberGenerator.GetBytes(32), fresh = RandomNumberGenerator.GetBytes(32);
        AccessTokenIssuer Keys(params byte[][] keys) => new(keys, _clock, TimeSpan.FromMinutes(10));
        var before = Keys(old).Issue(User);
        // The first key signs and the others only verify, so this token is signed with fresh.
        var during = Keys(fresh, old).Issue(User);

        // Step 1 adds the new key second, step 2 makes it first, step 3 drops the old one.
        Assert.Equal(TokenCheck.Valid, Keys(old, fresh).Check(before, out _));
        Assert.Equal(TokenCheck.Valid, Keys(fresh, old).Check(before, out _));
        // Servers still at step 1 must accept tokens from servers already at step 2, or a rolling
        // change would refuse users.
        Assert.Equal(TokenCheck.Valid, Keys(old, fresh).Check(during, out _));
        Assert.Equal(TokenCheck.Valid, Keys(fresh).Check(during, out _));
        Assert.Equal(TokenCheck.BadSignature, Keys(old).Check(during, out _));
        // Dropping the old key ends its tokens, so step 3 has to wait until they have expired.
        Assert.Equal(TokenCheck.BadSignature, Keys(fresh).Check(before, out _));
    }

    [Fact]
    public void A_later_expiry_written_into_the_token_is_caught()
    {
        var parts = Issuer().Issue(User).Split('.');
        // Moves the expiry, the middle of the three dot-separated parts, on by 3600 and keeps the
        // old signature.
        var extended = $"{parts[0]}.{long.Parse(parts[1]) + 3600}.{parts[2]}";

        Assert.Equal(TokenCheck.BadSignature, Issuer().Check(extended, out _));
    }

    /// <summary>
    /// The cases cover missing parts, a negative expiry, an upper-case user id, a signature that is
    /// not base64 and an expiry too large for a long.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("0123456789abcdef0123456789abcdef..")]
    [InlineData("0123456789abcdef0123456789abcdef.-5.AAAA")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF.99999999999.AAAA")]
    [InlineData("0123456789abcdef0123456789abcdef.99999999999.!!!!")]
    [InlineData("0123456789abcdef0123456789abcdef.99999999999999999999999.AAAA")]
    public void Malformed_tokens_are_refused(string? token)
    {
        Assert.Equal(TokenCheck.Malformed, Issuer().Check(token, out _));
    }

    [Fact]
    public void Random_text_never_throws_or_passes()
    {
        // The fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var random = new Random(99);
        const string alphabet = "0123456789abcdef.-_ABCxyz=+/";
        for (var i = 0; i < 5000; i++)
        {
            var text = new string(Enumerable.Range(0, random.Next(0, 300)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            Assert.NotEqual(TokenCheck.Valid, Issuer().Check(text, out _));
        }
    }
}
