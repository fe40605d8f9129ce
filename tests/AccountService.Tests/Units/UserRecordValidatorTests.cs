/*
 * Checks that UserRecordValidator accepts exactly the records an account may store and rewrites
 * them in one canonical form. Validate takes the raw UTF-8 body and the signed-in user's id, and
 * returns either CanonicalJson or an Error text. The tests go from accepted bodies through
 * refusals, each with its reason, to broken and random bytes, which must be refused without an
 * exception.
 */
using System.Text;
using AccountService.Records;

namespace AccountService.Tests.Units;

public sealed class UserRecordValidatorTests
{
    private const string Me = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The limit of 8 is kept low so that the nine-character name "123456789" is just too long.
    /// </summary>
    private readonly UserRecordValidator _validator = new(maxPlayerNameLength: 8);

    [Theory]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"AAA\",\"killCount\":0}", "{\"userId\":\"" + Me + "\",\"playerName\":\"AAA\",\"killCount\":0}")]
    [InlineData("{\"killCount\":12,\"userId\":\"" + Me + "\",\"playerName\":\"b\"}", "{\"userId\":\"" + Me + "\",\"playerName\":\"b\",\"killCount\":12}")]
    [InlineData("\n{ \"playerName\" : \"c\" ,\r\n\t\"killCount\" : 3, \"userId\" : \"" + Me + "\" }\n", "{\"userId\":\"" + Me + "\",\"playerName\":\"c\",\"killCount\":3}")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"\\u30bf\\u30ed\\u30a6\",\"killCount\":1}", "{\"userId\":\"" + Me + "\",\"playerName\":\"タロウ\",\"killCount\":1}")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\\\"b\\\\\",\"killCount\":1}", "{\"userId\":\"" + Me + "\",\"playerName\":\"a\\u0022b\\\\\",\"killCount\":1}")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"<x>\",\"killCount\":-0}", "{\"userId\":\"" + Me + "\",\"playerName\":\"\\u003Cx\\u003E\",\"killCount\":0}")]
    [InlineData("{\"userId\":\"\\u0030123456789abcdef0123456789abcdef\",\"playerName\":\"\",\"killCount\":2147483647}", "{\"userId\":\"" + Me + "\",\"playerName\":\"\",\"killCount\":2147483647}")]
    public void Accepted_records_are_stored_canonically(string body, string canonical)
    {
        var result = _validator.Validate(Encoding.UTF8.GetBytes(body), Me);

        Assert.Null(result.Error);
        Assert.Equal(canonical, result.CanonicalJson);
    }

    [Fact]
    public void The_canonical_form_is_a_fixed_point()
    {
        var once = _validator.Validate("{\"killCount\":5,\"playerName\":\"ナナ\",\"userId\":\"0123456789abcdef0123456789abcdef\"}"u8, Me).CanonicalJson!;

        // A record read back and sent again must not change, so the canonical text has to validate
        // to itself.
        Assert.Equal(once, _validator.Validate(Encoding.UTF8.GetBytes(once), Me).CanonicalJson);
    }

    /// <summary>Each refusal says what is wrong, naming the member concerned.</summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("[]", "JSON object")]
    [InlineData("\"text\"", "JSON object")]
    [InlineData("{\"userId\":\"" + Me + "\"", "not valid JSON")]
    [InlineData("{\"userId\":\"" + Me + "\",}", "not valid JSON")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\",\"killCount\":1} {}", "not valid JSON")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\"}", "missing: killCount")]
    [InlineData("{}", "missing: userId, playerName, killCount")]
    [InlineData("{\"userId\":\"ffffffffffffffffffffffffffffffff\",\"playerName\":\"a\",\"killCount\":1}", "signed-in account")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\",\"killCount\":1,\"x\":0}", "Unknown member \"x\"")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\",\"killCount\":1,\"a\\nb\":0}", "Unknown member \"a?b\"")]
    [InlineData("{\"userId\":\"" + Me + "\",\"userId\":\"" + Me + "\",\"playerName\":\"a\",\"killCount\":1}", "\"userId\" appears more than once")]
    [InlineData("{\"userId\":[],\"playerName\":\"a\",\"killCount\":1}", "\"userId\" must be a string")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":true,\"killCount\":1}", "\"playerName\" must be a string")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"123456789\",\"killCount\":1}", "longer than 8")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"\\udc00\",\"killCount\":1}", "\"playerName\" is not valid Unicode")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\",\"killCount\":-1}", "\"killCount\" must be an integer")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\",\"killCount\":1.0}", "\"killCount\" must be an integer")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\",\"killCount\":99999999999999999999}", "\"killCount\" must be an integer")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\",\"killCount\":{\"n\":1}}", "\"killCount\" must be an integer")]
    [InlineData("{\"userId\":\"" + Me + "\",\"playerName\":\"a\",\"killCount\":[[[[[[1]]]]]]}", "\"killCount\" must be an integer")]
    public void Refused_records_say_why(string body, string reason)
    {
        var result = _validator.Validate(Encoding.UTF8.GetBytes(body), Me);

        Assert.False(result.IsValid);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public void Invalid_utf8_is_refused_not_thrown()
    {
        var body = Encoding.UTF8.GetBytes("{\"userId\":\"" + Me + "\",\"playerName\":\"__\",\"killCount\":1}");
        // The two underscores are placeholders, and no member name or id contains one, so the
        // first match lies inside playerName.
        var at = Array.IndexOf(body, (byte)'_');
        body[at] = 0xC3;
        // 0xC3 opens a two-byte character and needs a byte from 0x80 to 0xBF next; 0x28 is not
        // one, so the text is invalid UTF-8 inside otherwise good JSON.
        body[at + 1] = 0x28;

        Assert.False(_validator.Validate(body, Me).IsValid);
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        var random = new Random(1234);
        // Starting from a good record keeps most of the structure, so the damage reaches deeper
        // than pure noise would.
        var seed = Encoding.UTF8.GetBytes("{\"userId\":\"" + Me + "\",\"playerName\":\"abc\",\"killCount\":17}");
        for (var i = 0; i < 5000; i++)
        {
            var body = (byte[])seed.Clone();
            // Overwrites one to three bytes. The same place may be hit twice or get its old value
            // back, so a record can stay valid.
            for (var flips = random.Next(1, 4); flips > 0; flips--) body[random.Next(body.Length)] = (byte)random.Next(256);
            // Cuts the body at a random length; the + 1 lets both the empty and the full length
            // occur.
            var result = _validator.Validate(body.AsSpan(0, random.Next(body.Length + 1)), Me);
            // Either outcome is fine, but the two must agree: a valid result has no error and an
            // invalid one has a reason.
            Assert.True(result.IsValid != (result.Error is not null));
        }
    }
}
