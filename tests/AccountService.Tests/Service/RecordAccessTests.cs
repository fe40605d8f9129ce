/*
 * Runs a table of named HTTP requests against the record endpoint, once for every available store,
 * and checks the answer as well as what was stored. The theory gets only a store and a case name;
 * it looks the case up, creates accounts A and B, stores a record for each and then builds the
 * request from that scene. The service comes from a class fixture shared by the cases, so each
 * case works on new accounts instead of cleaning up. The helpers at the end build the requests and
 * tokens that a well-behaved client would not send.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>
/// Who may do what to which node, through the real HTTP stack: each case acts as account A on A's or B's node
/// (both holding a record) and checks the status, the error code and what both nodes hold afterwards.
/// </summary>
public sealed class RecordAccessTests(RecordAccessTests.Fixture fixture) : IClassFixture<RecordAccessTests.Fixture>
{
    /// <summary>
    /// xUnit makes one fixture object for the whole class, while the test class itself is created
    /// anew for each row. Whatever a case changes in a service taken from here, such as its clock,
    /// can be seen by later cases on that service.
    /// </summary>
    public sealed class Fixture : IAsyncDisposable
    {
        public ServiceFixture Services { get; } = new();

        public ValueTask DisposeAsync() => Services.DisposeAsync();
    }

    /// <summary>The situation a case acts in: caller A, other account B, both with a stored record.</summary>
    public sealed record Scene(TestService Service, TestAccount A, TestAccount B, string InitialA, string InitialB);

    /// <summary>One row: the request to send, the expected status and error code, and A's record afterwards
    /// (null: A's and B's records must be unchanged).</summary>
    public sealed record Case(Func<Scene, HttpRequestMessage> Request, HttpStatusCode Status, string? Error,
        Func<Scene, string>? ExpectedA = null, bool ExpireTokens = false);

    /// <summary>
    /// The bodies over the limit are a valid record followed by this many spaces. Trailing white
    /// space is legal JSON, so size is the only reason to refuse them. The number is not read from
    /// the service's options: if the service allowed larger bodies, this would have to grow with
    /// it.
    /// </summary>
    private const int MaxRecordBytes = 4096;

    /// <summary>
    /// The path is appended as it stands, so a case can send an empty path, a deeper one or an
    /// escaped slash. A null token stands for a request without credentials.
    /// </summary>
    private static HttpRequestMessage Get(string path, string? token) => TestService.Request(HttpMethod.Get, "v1/data/" + path, token);

    private static HttpRequestMessage Put(string path, string? token, string body, string contentType = "application/json") =>
        TestService.Request(HttpMethod.Put, "v1/data/" + path, token, body, contentType);

    /// <summary>
    /// Path and token both belong to A, so access is granted and only the body decides the outcome.
    /// </summary>
    private static HttpRequestMessage PutOwn(Scene s, string body) => Put(s.A.NodePath, s.A.Token, body);

    /// <summary>
    /// Requests are functions because accounts and tokens exist only once a case runs. A repeated
    /// name would silently replace the earlier case, since the initializer assigns by key. Tamper
    /// alters the character before the last: 43 characters of 6 bits hold 258 bits for a 256-bit
    /// signature, so two bits of the last one carry nothing. The token of stray characters has the
    /// right shape and length, but '!' is outside the Base64Url alphabet. Limits are tested on both
    /// sides: names of 64 and 65 characters, and kill counts of 2147483647 and 2147483648.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Reads
        ["own read"] = new(s => Get(s.A.NodePath, s.A.Token), HttpStatusCode.OK, null),
        ["read of another account's node"] = new(s => Get(s.B.NodePath, s.A.Token), HttpStatusCode.Forbidden, "forbidden_path"),
        ["read without a token"] = new(s => Get(s.A.NodePath, null), HttpStatusCode.Unauthorized, "missing_token"),
        ["read with an expired token"] = new(s => Get(s.A.NodePath, s.A.Token), HttpStatusCode.Unauthorized, "token_expired", ExpireTokens: true),
        ["read with a changed signature"] = new(s => Get(s.A.NodePath, Tamper(s.A.Token)), HttpStatusCode.Unauthorized, "invalid_token"),
        ["read with a token signed by another key"] = new(s => Get(s.A.NodePath, ForeignToken(s.A.UserId)), HttpStatusCode.Unauthorized, "invalid_token"),
        ["read of B's node with A's signature on B's id"] = new(s => Get(s.B.NodePath, SwapUser(s.A.Token, s.B.UserId)), HttpStatusCode.Unauthorized, "invalid_token"),
        ["read with a token of stray characters"] = new(s => Get(s.A.NodePath, s.A.UserId + ".99999999999." + new string('!', 43)), HttpStatusCode.Unauthorized, "invalid_token"),
        ["read with a garbage token"] = new(s => Get(s.A.NodePath, "not-a-token"), HttpStatusCode.Unauthorized, "invalid_token"),
        ["read with a basic credential"] = new(s => WithAuthorization(Get(s.A.NodePath, null), "Basic dXNlcjpwYXNz"), HttpStatusCode.Unauthorized, "invalid_token"),
        ["read of the root node"] = new(s => Get("", s.A.Token), HttpStatusCode.Forbidden, "forbidden_path"),
        ["read of the userDatas node"] = new(s => Get("userDatas", s.A.Token), HttpStatusCode.Forbidden, "forbidden_path"),
        ["read below the own node"] = new(s => Get(s.A.NodePath + "/killCount", s.A.Token), HttpStatusCode.Forbidden, "forbidden_path"),
        ["read of the own id under another node"] = new(s => Get("other/" + s.A.UserId, s.A.Token), HttpStatusCode.Forbidden, "forbidden_path"),
        ["read of an escaped path"] = new(s => Get("userDatas%2F" + s.A.UserId, s.A.Token), HttpStatusCode.Forbidden, "forbidden_path"),

        // Writes that are allowed
        ["own write"] = new(s => PutOwn(s, s.A.Record("Taro", 7)), HttpStatusCode.NoContent, null, s => s.A.Record("Taro", 7)),
        ["own write, members reordered and spaced"] = new(
            s => PutOwn(s, $" {{ \"killCount\" : 3 , \"playerName\" : \"Hana\" , \"userId\" : \"{s.A.UserId}\" }} "),
            HttpStatusCode.NoContent, null, s => s.A.Record("Hana", 3)),
        ["own write, non-ASCII and escaped name"] = new(
            s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"\\u3042\u3044\",\"killCount\":0}}"),
            HttpStatusCode.NoContent, null, s => s.A.Record("あい", 0)),
        ["own write, empty name"] = new(s => PutOwn(s, s.A.Record("", 1)), HttpStatusCode.NoContent, null, s => s.A.Record("", 1)),
        ["own write, name at the length limit"] = new(s => PutOwn(s, s.A.Record(new string('n', 64), 1)),
            HttpStatusCode.NoContent, null, s => s.A.Record(new string('n', 64), 1)),
        ["own write, largest kill count"] = new(s => PutOwn(s, s.A.Record("x", int.MaxValue)),
            HttpStatusCode.NoContent, null, s => s.A.Record("x", int.MaxValue)),
        ["own write, content type with charset"] = new(s => Put(s.A.NodePath, s.A.Token, s.A.Record("c", 2), "application/json; charset=utf-8"),
            HttpStatusCode.NoContent, null, s => s.A.Record("c", 2)),

        // Writes that are refused by access
        ["write of another account's node"] = new(s => Put(s.B.NodePath, s.A.Token, s.B.Record("Evil", 999)), HttpStatusCode.Forbidden, "forbidden_path"),
        ["write without a token"] = new(s => Put(s.A.NodePath, null, s.A.Record("x", 1)), HttpStatusCode.Unauthorized, "missing_token"),
        ["write with an expired token"] = new(s => PutOwn(s, s.A.Record("x", 1)), HttpStatusCode.Unauthorized, "token_expired", ExpireTokens: true),
        ["write with a changed signature"] = new(s => Put(s.A.NodePath, Tamper(s.A.Token), s.A.Record("x", 1)), HttpStatusCode.Unauthorized, "invalid_token"),
        ["write with a token signed by another key"] = new(s => Put(s.A.NodePath, ForeignToken(s.A.UserId), s.A.Record("x", 1)), HttpStatusCode.Unauthorized, "invalid_token"),
        ["write of B's node with A's signature on B's id"] = new(s => Put(s.B.NodePath, SwapUser(s.A.Token, s.B.UserId), s.B.Record("x", 1)), HttpStatusCode.Unauthorized, "invalid_token"),
        ["write of the userDatas node"] = new(s => Put("userDatas", s.A.Token, s.A.Record("x", 1)), HttpStatusCode.Forbidden, "forbidden_path"),
        ["write below the own node"] = new(s => Put(s.A.NodePath + "/killCount", s.A.Token, "5"), HttpStatusCode.Forbidden, "forbidden_path"),

        // Bodies that are refused
        ["own write naming another user"] = new(s => PutOwn(s, s.B.Record("x", 1)), HttpStatusCode.BadRequest, "invalid_record"),
        ["not JSON"] = new(s => PutOwn(s, "hello"), HttpStatusCode.BadRequest, "invalid_record"),
        ["empty body"] = new(s => PutOwn(s, ""), HttpStatusCode.BadRequest, "invalid_record"),
        ["JSON array"] = new(s => PutOwn(s, "[" + s.A.Record("x", 1) + "]"), HttpStatusCode.BadRequest, "invalid_record"),
        ["JSON null"] = new(s => PutOwn(s, "null"), HttpStatusCode.BadRequest, "invalid_record"),
        ["trailing text after the object"] = new(s => PutOwn(s, s.A.Record("x", 1) + "x"), HttpStatusCode.BadRequest, "invalid_record"),
        ["two objects"] = new(s => PutOwn(s, s.A.Record("x", 1) + s.A.Record("y", 2)), HttpStatusCode.BadRequest, "invalid_record"),
        ["truncated object"] = new(s => PutOwn(s, s.A.Record("x", 1)[..^1]), HttpStatusCode.BadRequest, "invalid_record"),
        ["comment in the body"] = new(s => PutOwn(s, "/*c*/" + s.A.Record("x", 1)), HttpStatusCode.BadRequest, "invalid_record"),
        ["userId a number"] = new(s => PutOwn(s, "{\"userId\":1,\"playerName\":\"x\",\"killCount\":1}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["playerName a number"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":5,\"killCount\":1}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["playerName null"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":null,\"killCount\":1}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["playerName an object"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":{{\"a\":1}},\"killCount\":1}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["playerName a lone surrogate"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"\\ud800\",\"killCount\":1}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["playerName too long"] = new(s => PutOwn(s, s.A.Record(new string('n', 65), 1)), HttpStatusCode.BadRequest, "invalid_record"),
        ["killCount a string"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"x\",\"killCount\":\"1\"}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["killCount negative"] = new(s => PutOwn(s, s.A.Record("x", -1)), HttpStatusCode.BadRequest, "invalid_record"),
        ["killCount fractional"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"x\",\"killCount\":1.5}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["killCount with exponent"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"x\",\"killCount\":1e2}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["killCount past 32 bits"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"x\",\"killCount\":2147483648}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["killCount a boolean"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"x\",\"killCount\":true}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["extra member"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"x\",\"killCount\":1,\"admin\":true}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["missing member"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"x\"}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["duplicated member"] = new(s => PutOwn(s, $"{{\"userId\":\"{s.A.UserId}\",\"playerName\":\"x\",\"killCount\":1,\"killCount\":2}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["member names differing in case"] = new(s => PutOwn(s, $"{{\"UserId\":\"{s.A.UserId}\",\"playerName\":\"x\",\"killCount\":1}}"), HttpStatusCode.BadRequest, "invalid_record"),
        ["body over the size limit"] = new(s => PutOwn(s, s.A.Record("x", 1) + new string(' ', MaxRecordBytes)), HttpStatusCode.RequestEntityTooLarge, "body_too_large"),
        ["chunked body over the size limit"] = new(s => Chunked(PutOwn(s, s.A.Record("x", 1) + new string(' ', MaxRecordBytes))), HttpStatusCode.RequestEntityTooLarge, "body_too_large"),
        ["body as plain text"] = new(s => Put(s.A.NodePath, s.A.Token, s.A.Record("x", 1), "text/plain"), HttpStatusCode.UnsupportedMediaType, "unsupported_media_type"),
    };

    /// <summary>
    /// Pairs every available store with every case name, so two stores would run each case twice.
    /// Only strings are passed because a Case holds functions, which the test runner could not
    /// serialize to list rows one by one.
    /// </summary>
    public static TheoryData<string, string> Rows()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in StoreKinds.Available())
            foreach (var name in Cases.Keys)
                data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task Request_gets_its_status_and_leaves_the_store_as_it_must(string store, string caseName)
    {
        var row = Cases[caseName];
        var service = await fixture.Services.GetAsync(store);
        // New accounts for every row keep the cases independent of each other on a shared service.
        var a = await service.CreateAccountAsync();
        var b = await service.CreateAccountAsync();
        // The two records differ in name and count, so a write or read that reaches the wrong node
        // shows up in the comparisons below.
        var scene = new Scene(service, a, b, a.Record("Alice", 10), b.Record("Bob", 20));
        // Setup is asserted too, so a failure to store the first records is not mistaken for a
        // failure of the case. These writes also spend one record write of each account.
        foreach (var (owner, record) in new[] { (a, scene.InitialA), (b, scene.InitialB) })
            Assert.Equal(HttpStatusCode.NoContent, (await service.PutRecordAsync(owner.Token, owner.NodePath, record)).StatusCode);
        // This has to follow the setup writes, which need valid tokens. One second past the
        // lifetime is enough to expire them. The clock is not set back, so later cases on the same
        // service get their tokens at the later time.
        if (row.ExpireTokens) service.Clock.Advance(service.Options.AccessTokenLifetime + TimeSpan.FromSeconds(1));

        // The request is built only now, from accounts that exist and after any move of the clock.
        using var response = await service.Http.SendAsync(row.Request(scene));

        Assert.Equal(row.Status, response.StatusCode);
        // On success the actual code counts as null, so a successful row must have a null Error
        // and a refused row must name its code.
        Assert.Equal(row.Error, response.IsSuccessStatusCode ? null : await TestService.ErrorCodeAsync(response));
        // Each 401 has to carry exactly one challenge, as Single throws for none or several. That
        // includes the case that sent a Basic credential.
        if (response.StatusCode == HttpStatusCode.Unauthorized) Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        // Only a read answers 200 in this table, and the one allowed read is of A's own node, so
        // the body must equal A's first record exactly.
        if (response.StatusCode == HttpStatusCode.OK) Assert.Equal(scene.InitialA, await response.Content.ReadAsStringAsync());
        // Without ExpectedA the first record must still be there, which covers reads and refused
        // writes alike. Allowed writes are compared with the text from Record, so the reordered
        // and spaced body must be stored in that standard form and not as it was sent.
        Assert.Equal(row.ExpectedA?.Invoke(scene) ?? scene.InitialA, await service.ReadStoredAsync(a));
        // B's record is checked in every case, since no request made with A's token may change it.
        Assert.Equal(scene.InitialB, await service.ReadStoredAsync(b));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task A_new_account_reads_its_node_as_missing(string store)
    {
        var service = await fixture.Services.GetAsync(store);
        var account = await service.CreateAccountAsync();

        using var response = await service.Http.SendAsync(Get(account.NodePath, account.Token));

        // The account may read its own node, so the answer is 404 for a missing record and not the
        // 403 that a foreign path gets.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("node_not_found", await TestService.ErrorCodeAsync(response));
    }

    private static HttpRequestMessage WithAuthorization(HttpRequestMessage request, string value)
    {
        // Adds the value without parsing it, so it is sent as given. The request should come
        // without a token, or it would carry two Authorization values.
        request.Headers.TryAddWithoutValidation("Authorization", value);
        return request;
    }

    private static HttpRequestMessage Chunked(HttpRequestMessage request)
    {
        // Both arguments are read from the old content before the assignment replaces it, so bytes
        // and content type stay the same. A chunked body announces no length in advance, so the
        // limit has to hold while the body is being read.
        request.Content = ChunkedContent.Of(request.Content!.ReadAsByteArrayAsync().Result, request.Content.Headers.ContentType);
        return request;
    }

    /// <summary>The same token with the last signature character changed.</summary>
    private static string Tamper(string token) => token[..^2] + (token[^2] == 'A' ? 'B' : 'A') + token[^1];

    /// <summary>A well-formed token for the user, signed with a key the service does not have.</summary>
    private static string ForeignToken(string userId)
    {
        // A token is user id, expiry in Unix seconds and signature, joined by dots. Ten years
        // ahead keeps this one unexpired even on a service whose clock other cases have moved, so
        // the signature is the only thing wrong with it.
        var payload = userId + "." + DateTimeOffset.UtcNow.AddYears(10).ToUnixTimeSeconds();
        // The key is random on each call, so it cannot match the service's. The 32-byte hash
        // becomes 43 characters without padding, the same length as a real signature.
        return payload + "." + Base64Url.EncodeToString(HMACSHA256.HashData(RandomNumberGenerator.GetBytes(32), Encoding.UTF8.GetBytes(payload)));
    }

    /// <summary>A's token with its user id replaced by another's, keeping A's signature.</summary>
    private static string SwapUser(string token, string otherUserId) => otherUserId + token[token.IndexOf('.')..];
}
