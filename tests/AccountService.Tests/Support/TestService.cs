/*
 * Starts the account service for one test and gives the test the means to call it. StartAsync
 * builds the options, lets the test change them, starts the host and wraps it with an HttpClient
 * bound to its address. Tests then create accounts, exchange secrets for tokens and send records
 * through the helpers, moving time on through Clock. DisposeAsync has to run at the end, as it
 * stops the host and removes the SQLite folder.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace AccountService.Tests.Support;

/// <summary>An account the tests created through the service.</summary>
public sealed record TestAccount(string UserId, string Secret, string Token)
{
    public string NodePath => "userDatas/" + UserId;

    /// <summary>
    /// The name goes into the JSON unescaped, so a quote or backslash in it must already be escaped
    /// by the caller. The members stand in the canonical order without spaces, so a plain name such
    /// as "AAA" gives text that is already in the stored form.
    /// </summary>
    public string Record(string playerName, int killCount) =>
        $"{{\"userId\":\"{UserId}\",\"playerName\":\"{playerName}\",\"killCount\":{killCount}}}";
}

/// <summary>
/// A real service on a free loopback port (Kestrel, real sockets) on a fresh SQLite folder or the test PostgreSQL
/// database, with a hand-stepped clock, and raw HTTP helpers.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly string? _folder;

    private TestService(RunningAccountService running, AccountServiceOptions options, string? folder)
    {
        Running = running;
        Options = options;
        _folder = folder;
        // The client can be made only after the start, because with port 0 the system picks the
        // port then.
        Http = new HttpClient { BaseAddress = running.BaseAddress };
    }

    public RunningAccountService Running { get; }

    public AccountServiceOptions Options { get; }

    /// <summary>
    /// The cast holds only while the configure callback leaves the ManualClock from StartAsync in
    /// place.
    /// </summary>
    public ManualClock Clock => (ManualClock)Options.TimeProvider;

    public HttpClient Http { get; }

    /// <summary>
    /// Null on PostgreSQL, which is how StoreInspector tells the two back ends apart.
    /// </summary>
    public string? DataFolder => _folder;

    public static async Task<TestService> StartAsync(string storeKind, Action<AccountServiceOptions>? configure = null,
        ILoggerProvider? logs = null)
    {
        var folder = storeKind == StoreKinds.Sqlite ? NewTempFolder() : null;
        // The limits are set far above what a test normally sends, so that only tests which lower
        // them in configure meet them. For PostgreSQL, a missing connection string throws here,
        // before any host is started.
        var options = new AccountServiceOptions
        {
            Port = 0,
            DataFolder = folder,
            PostgresConnectionString = storeKind == StoreKinds.Postgres
                ? StoreKinds.RequirePostgres()
                : null,
            TimeProvider = new ManualClock(),
            AccountCreationPermitLimit = 100_000,
            TokenRequestPermitLimit = 100_000,
            RecordWriteBurst = 100_000,
            ConfigureLogging = logging =>
            {
                logging.SetMinimumLevel(LogLevel.Trace);
                if (logs is not null) logging.AddProvider(logs);
            },
        };
        // Runs last, so the test's own settings win over the defaults above.
        configure?.Invoke(options);
        return new TestService(await AccountServiceHost.StartAsync(options), options, folder);
    }

    /// <summary>
    /// Only makes up a unique path and creates nothing on disk, which is why DisposeAsync checks
    /// that the folder exists.
    /// </summary>
    public static string NewTempFolder() =>
        Path.Combine(Path.GetTempPath(), "account-tests", Guid.NewGuid().ToString("N"));

    public Task<TestAccount> CreateAccountAsync() => CreateAccountAsync(Http);

    /// <summary>Creates an account through any service's client.</summary>
    public static async Task<TestAccount> CreateAccountAsync(HttpClient http)
    {
        using var response = await http.PostAsync("v1/accounts", null);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return new TestAccount(body.GetProperty("userId").GetString()!, body.GetProperty("secret").GetString()!,
            body.GetProperty("accessToken").GetString()!);
    }

    /// <summary>A fresh token for the account at the clock's current time.</summary>
    public async Task<string> ExchangeAsync(TestAccount account)
    {
        using var response = await Http.PostAsJsonAsync("v1/tokens", new { userId = account.UserId, secret = account.Secret });
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("accessToken").GetString()!;
    }

    public static HttpRequestMessage Request(HttpMethod method, string path, string? token, string? json = null,
        string contentType = "application/json")
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8);
            // Replaces the header StringContent made, which carries a charset, so the service sees
            // exactly the content type given. The body is UTF-8 whatever that type says.
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        return request;
    }

    /// <summary>
    /// Returns the response unchecked, so that tests can also look at refusals; the caller disposes
    /// it.
    /// </summary>
    public async Task<HttpResponseMessage> PutRecordAsync(string token, string path, string json) =>
        await Http.SendAsync(Request(HttpMethod.Put, "v1/data/" + path, token, json));

    /// <summary>The node's stored JSON read with a fresh token of its owner, or null when it holds nothing.</summary>
    public async Task<string?> ReadStoredAsync(TestAccount owner)
    {
        // A new token works even when the test has moved the clock past the lifetime of
        // owner.Token.
        var token = await ExchangeAsync(owner);
        using var response = await Http.SendAsync(Request(HttpMethod.Get, "v1/data/" + owner.NodePath, token));
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound) return null;
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public static async Task<string?> ErrorCodeAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // An empty body has no code and would make Parse throw. Any other body must be a JSON
        // object.
        if (text.Length == 0) return null;
        using var document = JsonDocument.Parse(text);
        return document.RootElement.TryGetProperty("error", out var error) ? error.GetString() : null;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The host has to stop before the folder goes, since it may still hold the database file
        // open.
        await Running.DisposeAsync();
        if (_folder is not null && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
