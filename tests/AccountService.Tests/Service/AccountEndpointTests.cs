/*
 * Drives the account, token and data endpoints over HTTP, then looks behind the answers into the
 * store through StoreInspector, so that a status code alone does not pass a test. Except for the
 * token lifetime test, each test takes its service from the class fixture, and the tests that need
 * an account create their own instead of counting on an empty store. The secret exchange cases sit
 * in a dictionary keyed by name; the theory rows carry the store and that name, and the test looks
 * up the request and the expected answer.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>Account creation, secret exchange, deletion and health, over each store.</summary>
public sealed class AccountEndpointTests(AccountEndpointTests.Fixture fixture) : IClassFixture<AccountEndpointTests.Fixture>
{
    /// <summary>
    /// xUnit builds one instance for the class and passes it to the constructor for each test, so
    /// whatever Services holds is shared between tests, including changes a test makes to it.
    /// </summary>
    public sealed class Fixture : IAsyncDisposable
    {
        public ServiceFixture Services { get; } = new();

        public ValueTask DisposeAsync() => Services.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Creation_gives_an_id_a_secret_and_a_working_token_and_stores_only_the_secret_hash(string store)
    {
        var service = await fixture.Services.GetAsync(store);

        using var response = await service.Http.PostAsync("v1/accounts", null);
        // The body is read before the status is checked, so an answer that is not JSON, or lacks
        // one of the three fields, fails here with an exception instead of at the status
        // assertion.
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        var account = new TestAccount(body.GetProperty("userId").GetString()!, body.GetProperty("secret").GetString()!,
            body.GetProperty("accessToken").GetString()!);

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        // Without a Cache-Control header the expression is null, and Assert.True fails on null as
        // it does on false.
        Assert.True(response.Headers.CacheControl?.NoStore);
        Assert.Matches("^[0-9a-f]{32}$", account.UserId);
        Assert.True(account.Secret.Length >= 43);
        // The cast drops any fraction of a second, so a lifetime of two minutes must be reported
        // as 120.
        Assert.Equal((int)service.Options.AccessTokenLifetime.TotalSeconds, body.GetProperty("expiresInSeconds").GetInt32());
        // The token is proven by use: a write to the account's own path has to be accepted.
        Assert.Equal(HttpStatusCode.NoContent, (await service.PutRecordAsync(account.Token, account.NodePath, account.Record("n", 0))).StatusCode);

        // The hash is taken over the UTF-8 bytes of the secret text as the client received it, so
        // hashing a decoded form of the secret, or adding a salt, would break this.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(account.Secret)), await StoreInspector.SecretHashAsync(service, account.UserId));
        // A substring search also catches a secret or token stored inside a longer value, such as
        // a JSON text.
        Assert.DoesNotContain(await StoreInspector.StoredTextOfAsync(service, account.UserId),
            value => value.Contains(account.Secret, StringComparison.Ordinal) || value.Contains(account.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs each available store with each case name: 11 rows for one store, 22 for two. Rows hold
    /// plain strings because the delegates in ExchangeCases could not be serialised as test data.
    /// </summary>
    public static TheoryData<string, string> ExchangeRows()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in StoreKinds.Available())
            foreach (var name in ExchangeCases.Keys) data.Add(store, name);
        return data;
    }

    /// <summary>
    /// Each body is a function because the id and secret exist only once the test has created its
    /// account. A null error marks the case that must yield a token. The wrong secret keeps its
    /// length: a final 'x' becomes 'y', any other final character becomes 'x'. An overlong secret
    /// of 100 extra characters is still answered as bad credentials, while 2000 characters make the
    /// body itself too large. The plain text case sends valid JSON, so its content type is the only
    /// reason to refuse it.
    /// </summary>
    private static readonly Dictionary<string, (Func<TestAccount, HttpContent> Body, HttpStatusCode Status, string? Error)> ExchangeCases = new()
    {
        ["right secret"] = (a => Json(new { userId = a.UserId, secret = a.Secret }), HttpStatusCode.OK, null),
        ["wrong secret"] = (a => Json(new { userId = a.UserId, secret = a.Secret[..^1] + (a.Secret[^1] == 'x' ? 'y' : 'x') }), HttpStatusCode.Unauthorized, "invalid_credentials"),
        ["unknown user"] = (a => Json(new { userId = new string('0', 32), secret = a.Secret }), HttpStatusCode.Unauthorized, "invalid_credentials"),
        ["malformed user id"] = (a => Json(new { userId = "../" + a.UserId, secret = a.Secret }), HttpStatusCode.Unauthorized, "invalid_credentials"),
        ["overlong secret"] = (a => Json(new { userId = a.UserId, secret = a.Secret + new string('x', 100) }), HttpStatusCode.Unauthorized, "invalid_credentials"),
        ["secret missing"] = (a => Json(new { userId = a.UserId }), HttpStatusCode.BadRequest, "invalid_request"),
        ["secret a number"] = (a => Raw($"{{\"userId\":\"{a.UserId}\",\"secret\":5}}"), HttpStatusCode.BadRequest, "invalid_request"),
        ["not JSON"] = (_ => Raw("userId=x&secret=y"), HttpStatusCode.BadRequest, "invalid_request"),
        ["body too large"] = (a => Raw($"{{\"userId\":\"{a.UserId}\",\"secret\":\"{new string('x', 2000)}\"}}"), HttpStatusCode.RequestEntityTooLarge, "body_too_large"),
        ["chunked body too large"] = (a => ChunkedContent.Json($"{{\"userId\":\"{a.UserId}\",\"secret\":\"{new string('x', 2000)}\"}}"), HttpStatusCode.RequestEntityTooLarge, "body_too_large"),
        ["plain text"] = (a => new StringContent($"{{\"userId\":\"{a.UserId}\",\"secret\":\"{a.Secret}\"}}"), HttpStatusCode.UnsupportedMediaType, "unsupported_media_type"),
    };

    [Theory]
    [MemberData(nameof(ExchangeRows))]
    public async Task Secret_exchange_answers_each_request_as_it_must(string store, string caseName)
    {
        var (body, status, error) = ExchangeCases[caseName];
        var service = await fixture.Services.GetAsync(store);
        var account = await service.CreateAccountAsync();

        using var response = await service.Http.PostAsync("v1/tokens", body(account));

        Assert.Equal(status, response.StatusCode);
        // Refusals end with the error code; only a case without one goes on to use the new token.
        if (error is not null)
        {
            Assert.Equal(error, await TestService.ErrorCodeAsync(response));
            return;
        }
        var token = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("accessToken").GetString()!;
        // This token comes from the exchange, not from account creation, and must give the same
        // right to write the account's record.
        Assert.Equal(HttpStatusCode.NoContent, (await service.PutRecordAsync(token, account.NodePath, account.Record("t", 1))).StatusCode);
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task A_deleted_account_is_refused_everywhere_and_its_record_stays(string store)
    {
        var service = await fixture.Services.GetAsync(store);
        var account = await service.CreateAccountAsync();
        // The answer is not checked here, but the last assertion of the test fails if this record
        // never reached the store.
        await service.PutRecordAsync(account.Token, account.NodePath, account.Record("gone", 4));

        // The path names no account, so the token alone decides which one is deleted.
        using var deletion = await service.Http.SendAsync(TestService.Request(HttpMethod.Delete, "v1/accounts/me", account.Token));
        Assert.Equal(HttpStatusCode.NoContent, deletion.StatusCode);

        // The token is still inside its lifetime, but its account is gone.
        foreach (var request in new[]
                 {
                     TestService.Request(HttpMethod.Get, "v1/data/" + account.NodePath, account.Token),
                     TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath, account.Token, account.Record("again", 5)),
                     TestService.Request(HttpMethod.Delete, "v1/accounts/me", account.Token),
                 })
        {
            using var response = await service.Http.SendAsync(request);
            // Deleting twice is not answered alike: the first call gives 204, the repeated one
            // 401, because the token no longer leads to an account.
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("unknown_account", await TestService.ErrorCodeAsync(response));
        }
        using var exchange = await service.Http.PostAsync("v1/tokens", Json(new { userId = account.UserId, secret = account.Secret }));
        Assert.Equal(HttpStatusCode.Unauthorized, exchange.StatusCode);
        Assert.Null(await StoreInspector.SecretHashAsync(service, account.UserId));
        // The count must still be 4: a 5 would mean that the refused write above had reached the
        // store after all.
        Assert.Equal(account.Record("gone", 4), await StoreInspector.RawRecordAsync(service, account.UserId));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task A_token_works_until_its_lifetime_ends(string store)
    {
        // This test needs its own service, because it shortens the lifetime and moves the clock,
        // which would age the tokens of other tests on a shared one.
        await using var service = await TestService.StartAsync(store, o => o.AccessTokenLifetime = TimeSpan.FromMinutes(2));
        var account = await service.CreateAccountAsync();
        async Task<HttpStatusCode> ReadStatus()
        {
            using var response = await service.Http.SendAsync(TestService.Request(HttpMethod.Get, "v1/data/" + account.NodePath, account.Token));
            return response.StatusCode;
        }

        service.Clock.Advance(TimeSpan.FromMinutes(2) - TimeSpan.FromSeconds(1));
        // After 119 of 120 seconds the token still passes. No record was ever written, so 404 is
        // the answer of a request that got past the token check.
        Assert.Equal(HttpStatusCode.NotFound, await ReadStatus());
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        // At exactly 120 seconds the token is refused, so the end of the lifetime is exclusive and
        // no leeway is granted.
        Assert.Equal(HttpStatusCode.Unauthorized, await ReadStatus());
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Concurrent_writes_of_many_accounts_all_land(string store)
    {
        var service = await fixture.Services.GetAsync(store);
        var accounts = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => service.CreateAccountAsync()));

        // Task.WhenAll returns results in the order of its input, so index i names the same
        // account here and in the check below, where account 7 must hold "p7" with count 7.
        var statuses = await Task.WhenAll(accounts.Select(async (a, i) =>
        {
            using var response = await service.PutRecordAsync(a.Token, a.NodePath, a.Record("p" + i, i));
            return response.StatusCode;
        }));

        // The answers are checked first and the store afterwards, so a write that was acknowledged
        // but lost or swapped with another account's still fails.
        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.NoContent, status));
        for (var i = 0; i < accounts.Length; i++)
            Assert.Equal(accounts[i].Record("p" + i, i), await StoreInspector.RawRecordAsync(service, accounts[i].UserId));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Health_and_readiness_answer(string store)
    {
        var service = await fixture.Services.GetAsync(store);

        using var health = await service.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("Healthy", await health.Content.ReadAsStringAsync());
        using var ready = await service.Http.GetAsync("ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        // The whole text is compared, so an extra member in the healthy answer breaks this test.
        Assert.Equal("{\"status\":\"Healthy\"}", await ready.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Property names are written just as the anonymous object spells them, so callers must use the
    /// camel case the service expects.
    /// </summary>
    private static StringContent Json(object value) => new(JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");

    /// <summary>
    /// Sends the text unchecked under the JSON content type, which lets a case deliver malformed
    /// JSON or a value of the wrong type.
    /// </summary>
    private static StringContent Raw(string text) => new(text, Encoding.UTF8, "application/json");
}
