/*
 * Damages a SQLite file on disk, either while the service is down or while it runs, and checks how
 * the service answers and what it leaves in the folder. Each test first fills the database through
 * a service that is closed again, then starts another on the same folder with the same signing
 * key. Fingerprints of the database and its "-wal" file, compared over time, show whether anything
 * wrote to them. AssertRefusesEverythingAsync holds the endpoint checks that both tests share.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using AccountService.Tests.Support;
using Microsoft.Data.Sqlite;

namespace AccountService.Tests.Service;

/// <summary>
/// A damaged database: found by the check at start or by the first request that reads a damaged page, it makes the
/// service not ready with a reason, every request that needs it gets 503 "store_damaged" (no 500, no stack trace),
/// a copy of the damaged files is kept aside, and nothing more is written into them.
/// </summary>
public sealed class DamagedDatabaseTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder and the key
    /// below belong to one case.
    /// </summary>
    private readonly string _folder = TestService.NewTempFolder();
    /// <summary>
    /// All services of one case share this key, so tokens issued before a restart stay valid and a
    /// refusal cannot be blamed on the token.
    /// </summary>
    private readonly byte[] _signingKey = RandomNumberGenerator.GetBytes(32);
    private string DatabasePath => Path.Combine(_folder, AccountServiceOptions.SqliteFileName);

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        // Pooled connections keep the file open after they are closed, and on Windows an open file
        // would make the folder's deletion fail.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    [Theory]
    [InlineData("damaged pages")]
    [InlineData("not a database at all")]
    public async Task A_file_damaged_while_the_service_was_down_is_found_at_start(string damage)
    {
        var accounts = await WriteSomeAccountsAsync();
        // The second kind overwrites the whole file with 7500 characters of plain text, so not
        // even the SQLite header is left.
        if (damage == "damaged pages") DatabaseDamage.DamagePages(DatabasePath);
        else File.WriteAllText(DatabasePath, string.Concat(Enumerable.Repeat("not a database ", 500)));
        // Taken after the damage and before the start, so any later difference was written by the
        // service.
        var before = DatabaseDamage.Fingerprint(DatabasePath, DatabasePath + "-wal");
        var logs = new CapturingLoggerProvider();

        await using (var service = await StartAsync(logs))
        {
            await AssertRefusesEverythingAsync(service, accounts[0]);
            // Exactly one such line is allowed, although several requests have been refused by
            // now: the damage is reported once, not per request.
            Assert.Single(logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal)
                && line.Contains("is damaged, found at start", StringComparison.Ordinal)
                && line.Contains("a copy is kept in", StringComparison.Ordinal));
            Assert.Equal(service.Running.StoreProblem, await ReadinessReasonAsync(service));
        }

        // The service has been disposed at this point, so the comparison covers its shutdown as
        // well as its start and requests.
        Assert.Equal(before, DatabaseDamage.Fingerprint(DatabasePath, DatabasePath + "-wal"));
        var copy = Assert.Single(Directory.GetDirectories(_folder, "damaged-*"));
        // The database was fingerprinted first, so the text before the first comma is its part and
        // can be compared with that of the copied file alone.
        Assert.Equal(before.Split(',')[0], DatabaseDamage.Fingerprint(Path.Combine(copy, AccountServiceOptions.SqliteFileName)));

        // Started again on the same damaged file: still refused, and no second copy.
        await using (var again = await StartAsync(new CapturingLoggerProvider()))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await again.Http.GetAsync("ready")).StatusCode);
        Assert.Single(Directory.GetDirectories(_folder, "damaged-*"));
    }

    [Fact]
    public async Task Damage_found_by_a_request_stops_the_service_from_touching_the_files()
    {
        var accounts = await WriteSomeAccountsAsync();
        var logs = new CapturingLoggerProvider();
        await using var service = await StartAsync(logs);
        string? reported = null;
        service.Running.StoreDamaged += reason => reported = reason;
        // Being ready here proves that the check at start found nothing, so the damage reported
        // later was found by the request.
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("ready")).StatusCode);

        // The checkpoint has to come first: pages still in the write-ahead log would be read from
        // there, and the damage in the main file could go unnoticed.
        DatabaseDamage.Checkpoint(DatabasePath);
        DatabaseDamage.DamagePages(DatabasePath);
        // Connections kept open hold pages read before the damage; new ones read the file.
        SqliteConnection.ClearAllPools();
        using var read = await service.Http.SendAsync(TestService.Request(HttpMethod.Get, "v1/data/" + accounts[1].NodePath, accounts[1].Token));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, read.StatusCode);
        Assert.Equal("store_damaged", await TestService.ErrorCodeAsync(read));
        // Checked straight after the answer, so the event must have been raised before the failing
        // request was answered.
        Assert.NotNull(reported);
        // The baseline is taken once the damage has been found; from here on neither requests nor
        // shutdown may change the files.
        var after = DatabaseDamage.Fingerprint(DatabasePath, DatabasePath + "-wal");
        await AssertRefusesEverythingAsync(service, accounts[0]);
        Assert.Equal(after, DatabaseDamage.Fingerprint(DatabasePath, DatabasePath + "-wal"));
        Assert.Contains(logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal)
            && line.Contains("is damaged, found by a failed request", StringComparison.Ordinal));
        // .NET begins each frame of a stack trace with this text, so its absence means no trace
        // was logged.
        Assert.DoesNotContain(logs.Lines, line => line.Contains("   at ", StringComparison.Ordinal));
        Assert.Single(Directory.GetDirectories(_folder, "damaged-*"));

        // Disposed by hand so that the files can be compared after closing. The await using
        // declaration disposes the service again at the end, so DisposeAsync has to bear a second
        // call.
        await service.DisposeAsync();
        Assert.Equal(after, DatabaseDamage.Fingerprint(DatabasePath, DatabasePath + "-wal"));
    }

    private Task<TestService> StartAsync(CapturingLoggerProvider logs) =>
        TestService.StartAsync(StoreKinds.Sqlite, o =>
        {
            o.DataFolder = _folder;
            o.TokenSigningKeys.Add(_signingKey);
        }, logs);

    /// <summary>Accounts with records in a sound database, closed again.</summary>
    private async Task<List<TestAccount>> WriteSomeAccountsAsync()
    {
        // The service is disposed before the list reaches the caller, so the files can be damaged
        // without it running.
        await using var service = await StartAsync(new CapturingLoggerProvider());
        var accounts = new List<TestAccount>();
        for (var i = 0; i < 40; i++)
        {
            var account = await service.CreateAccountAsync();
            await service.PutRecordAsync(account.Token, account.NodePath, account.Record("player" + i, i));
            accounts.Add(account);
        }
        return accounts;
    }

    private static async Task AssertRefusesEverythingAsync(TestService service, TestAccount account)
    {
        // The id, secret and token are all genuine, which leaves the damaged store as the only
        // reason to refuse these requests.
        var requests = new Func<HttpRequestMessage>[]
        {
            () => new HttpRequestMessage(HttpMethod.Post, "v1/accounts"),
            () => new HttpRequestMessage(HttpMethod.Post, "v1/tokens")
            {
                Content = JsonContent.Create(new { userId = account.UserId, secret = account.Secret }),
            },
            () => TestService.Request(HttpMethod.Get, "v1/data/" + account.NodePath, account.Token),
            () => TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath, account.Token, account.Record("again", 99)),
            () => TestService.Request(HttpMethod.Delete, "v1/accounts/me", account.Token),
        };
        foreach (var request in requests)
        {
            using var response = await service.Http.SendAsync(request());
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Equal("store_damaged", await TestService.ErrorCodeAsync(response));
        }
        // Readiness follows the state of the store, while health stays 200 because the process
        // itself still answers.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await service.Http.GetAsync("ready")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("health")).StatusCode);
    }

    private static async Task<string?> ReadinessReasonAsync(TestService service)
    {
        // GetAsync does not throw on a 503, so the body with the reason can still be read.
        using var response = await service.Http.GetAsync("ready");
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("Unhealthy", body.GetProperty("status").GetString());
        return body.GetProperty("reason").GetString();
    }
}
