/*
 * Checks optimistic locking on records: a write that names a version succeeds only while that
 * version is still current, and its answer carries the next one. A table of header combinations
 * runs against every available store, with further tests for the round trip from read to write and
 * for writes racing on one version. The last test builds an SQLite file without a version column
 * and lets the service open it. Apart from that one, the tests share services through the class
 * fixture and keep apart by creating their own accounts.
 */
using System.Net;
using AccountService.Tests.Support;
using Microsoft.Data.Sqlite;

namespace AccountService.Tests.Service;

/// <summary>
/// Record versions: reads and writes name the version in an entity tag, a write may require the version it was based
/// on (If-Match) or that no record exists yet (If-None-Match: *), and a write without either replaces the record as
/// before. Each case starts from a record written twice (version 2).
/// </summary>
public sealed class RecordVersionTests(RecordVersionTests.Fixture fixture) : IClassFixture<RecordVersionTests.Fixture>
{
    /// <summary>
    /// One fixture object serves all rows of the class, so a row must not rely on a service being
    /// empty, only on its own new account.
    /// </summary>
    public sealed class Fixture : IAsyncDisposable
    {
        public ServiceFixture Services { get; } = new();

        public ValueTask DisposeAsync() => Services.DisposeAsync();
    }

    /// <summary>Headers to send, the expected status, error code and new entity tag, and whether the write landed.</summary>
    public sealed record Case(string? IfMatch, string? IfNoneMatch, HttpStatusCode Status, string? Error, string? ETag, bool Written,
        bool WithoutRecord = false);

    /// <summary>
    /// Expected tags follow from the starting state: after two writes the version is 2, so a
    /// successful write answers "3", and on an empty node it answers "1". The quotes belong to the
    /// tag, which is why a bare 2 is malformed. A well-formed condition that does not hold gives
    /// 412, while one the service does not accept gives 400, such as a weak tag, a list, version
    /// zero or both headers together. A repeated name would replace the earlier case without an
    /// error.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["no precondition replaces whole"] = new(null, null, HttpStatusCode.NoContent, null, "\"3\"", true),
        ["the version read"] = new("\"2\"", null, HttpStatusCode.NoContent, null, "\"3\"", true),
        ["an older version"] = new("\"1\"", null, HttpStatusCode.PreconditionFailed, "version_conflict", null, false),
        ["a version not reached yet"] = new("\"9\"", null, HttpStatusCode.PreconditionFailed, "version_conflict", null, false),
        ["create-only over an existing record"] = new(null, "*", HttpStatusCode.PreconditionFailed, "version_conflict", null, false),
        ["create-only on an empty node"] = new(null, "*", HttpStatusCode.NoContent, null, "\"1\"", true, WithoutRecord: true),
        ["a version on an empty node"] = new("\"1\"", null, HttpStatusCode.PreconditionFailed, "version_conflict", null, false, WithoutRecord: true),
        ["a weak tag"] = new("W/\"2\"", null, HttpStatusCode.BadRequest, "invalid_precondition", null, false),
        ["any version"] = new("*", null, HttpStatusCode.BadRequest, "invalid_precondition", null, false),
        ["an unquoted tag"] = new("2", null, HttpStatusCode.BadRequest, "invalid_precondition", null, false),
        ["a tag that is no version"] = new("\"abc\"", null, HttpStatusCode.BadRequest, "invalid_precondition", null, false),
        ["version zero"] = new("\"0\"", null, HttpStatusCode.BadRequest, "invalid_precondition", null, false),
        ["a list of tags"] = new("\"1\", \"2\"", null, HttpStatusCode.BadRequest, "invalid_precondition", null, false),
        ["If-None-Match with a tag"] = new(null, "\"2\"", HttpStatusCode.BadRequest, "invalid_precondition", null, false),
        ["both headers"] = new("\"2\"", "*", HttpStatusCode.BadRequest, "invalid_precondition", null, false),
    };

    /// <summary>
    /// Passes names instead of cases, so each row shows up in the test list as store and case name.
    /// </summary>
    public static TheoryData<string, string> Rows()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in StoreKinds.Available())
            foreach (var name in Cases.Keys) data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_write_goes_ahead_only_when_its_precondition_holds(string store, string caseName)
    {
        var row = Cases[caseName];
        var service = await fixture.Services.GetAsync(store);
        var account = await service.CreateAccountAsync();
        // Stays null for the cases without a record, so after a refused write the store must still
        // hold nothing.
        string? before = null;
        if (!row.WithoutRecord)
        {
            await service.PutRecordAsync(account.Token, account.NodePath, account.Record("first", 1));
            before = account.Record("second", 2);
            using var second = await service.PutRecordAsync(account.Token, account.NodePath, before);
            // Proves the starting version before the case runs, as every tag expected in the table
            // counts from 2.
            Assert.Equal("\"2\"", second.Headers.ETag?.Tag);
        }

        using var request = TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath, account.Token, account.Record("third", 3));
        // Added without validation because some rows are deliberately malformed, such as the
        // unquoted 2, and the typed header would reject them before they reached the service.
        if (row.IfMatch is not null) request.Headers.TryAddWithoutValidation("If-Match", row.IfMatch);
        if (row.IfNoneMatch is not null) request.Headers.TryAddWithoutValidation("If-None-Match", row.IfNoneMatch);
        using var response = await service.Http.SendAsync(request);

        Assert.Equal(row.Status, response.StatusCode);
        Assert.Equal(row.Error, response.IsSuccessStatusCode ? null : await TestService.ErrorCodeAsync(response));
        // A null ETag in the row means the answer must carry none, so a refusal does not give away
        // the current version in that header.
        Assert.Equal(row.ETag, response.Headers.ETag?.Tag);
        // The store decides whether the write landed: either the third record is there, or exactly
        // what was there before.
        Assert.Equal(row.Written ? account.Record("third", 3) : before, await service.ReadStoredAsync(account));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task A_read_names_the_version_that_a_write_based_on_it_must_give(string store)
    {
        var service = await fixture.Services.GetAsync(store);
        var account = await service.CreateAccountAsync();
        // Three writes to one node bring it to version 3, the tag expected from the read.
        for (var i = 1; i <= 3; i++) await service.PutRecordAsync(account.Token, account.NodePath, account.Record("n", i));

        using var read = await service.Http.SendAsync(TestService.Request(HttpMethod.Get, "v1/data/" + account.NodePath, account.Token));
        Assert.Equal("\"3\"", read.Headers.ETag?.Tag);
        using var write = TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath, account.Token, account.Record("n", 4));
        // The tag goes back exactly as the read gave it, which proves that the two formats match
        // without the test building one itself.
        write.Headers.IfMatch.Add(read.Headers.ETag!);
        Assert.Equal(HttpStatusCode.NoContent, (await service.Http.SendAsync(write)).StatusCode);
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Of_many_writes_based_on_one_version_exactly_one_goes_ahead(string store)
    {
        var service = await fixture.Services.GetAsync(store);
        var account = await service.CreateAccountAsync();
        // The first write creates version 1, the version all the racing writes name.
        await service.PutRecordAsync(account.Token, account.NodePath, account.Record("base", 0));

        // WhenAll starts all twelve requests before waiting for any, so they can overlap in the
        // store. The first to land moves the record to version 2, and the other eleven no longer
        // match "1".
        var statuses = await Task.WhenAll(Enumerable.Range(1, 12).Select(async i =>
        {
            using var request = TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath, account.Token, account.Record("w" + i, i));
            request.Headers.TryAddWithoutValidation("If-Match", "\"1\"");
            using var response = await service.Http.SendAsync(request);
            return response.StatusCode;
        }));

        Assert.Single(statuses, HttpStatusCode.NoContent);
        // Together with the single success this accounts for all 12 answers, so none may end in
        // another status such as a server error.
        Assert.Equal(11, statuses.Count(s => s == HttpStatusCode.PreconditionFailed));
    }

    [Fact]
    public async Task Records_of_a_database_made_before_versions_start_at_version_one()
    {
        var folder = TestService.NewTempFolder();
        Directory.CreateDirectory(folder);
        const string userId = "0123456789abcdef0123456789abcdef";
        // Without pooling, disposing a connection really closes the file, so the service can open
        // it next and the folder can be deleted at the end.
        var file = $"Data Source={Path.Combine(folder, AccountServiceOptions.SqliteFileName)};Pooling=False";
        using (var old = new SqliteConnection(file))
        {
            old.Open();
            using var create = old.CreateCommand();
            // Neither table has a version column, and user_datas already holds one record. With
            // two dollar signs only doubled braces insert a value, so the single braces of the
            // JSON stay as text.
            create.CommandText = $$"""
                CREATE TABLE accounts (user_id TEXT PRIMARY KEY NOT NULL, secret_hash BLOB NOT NULL, created_at INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE user_datas (user_id TEXT PRIMARY KEY NOT NULL, json TEXT NOT NULL, updated_at INTEGER NOT NULL) WITHOUT ROWID;
                INSERT INTO user_datas VALUES ('{{userId}}', '{"userId":"{{userId}}","playerName":"old","killCount":5}', 0);
                """;
            create.ExecuteNonQuery();
        }

        try
        {
            // The service opens the prepared file through DataFolder. It is disposed at the end of
            // this block, so the check below reads the file after the service has let go of it.
            await using (var service = await TestService.StartAsync(StoreKinds.Sqlite, o => o.DataFolder = folder))
            {
                // A new account shows that creating a record works in the old database as well,
                // starting at version 1 like anywhere else.
                var account = await service.CreateAccountAsync();
                using var write = TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath, account.Token, account.Record("new", 1));
                write.Headers.TryAddWithoutValidation("If-None-Match", "*");
                using var response = await service.Http.SendAsync(write);
                Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
                Assert.Equal("\"1\"", response.Headers.ETag?.Tag);
            }
            using var check = new SqliteConnection(file);
            check.Open();
            using var version = check.CreateCommand();
            version.CommandText = $"SELECT version FROM user_datas WHERE user_id = '{userId}'";
            // The old record was never written through the service, so its 1 can only come from
            // opening the database. SQLite integers are returned as long, hence 1L.
            Assert.Equal(1L, version.ExecuteScalar());
        }
        finally
        {
            // Runs after a failed assertion too. The check connection is declared inside the try
            // block and so is closed before the folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }
}
