/*
 * Times a batch of 32 record upserts, committed as one transaction, in three variants that differ
 * in the statement used and in where SQLite keeps temporary data. Setup lets the real store create
 * the database and the accounts, closes it, and then opens three separate connections to the same
 * file. Each variant writes the same users and records through its own connection, and all draw
 * their timestamps from one counter. Cleanup must close the connections before it deletes the
 * folder.
 */
using AccountService.Storage;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace AccountService.Bench;

/// <summary>
/// The writer connection's share of a group commit: 32 record writes in one transaction, fully synced, on a database
/// the store made. The baseline is the write as it was before records had versions (nothing returned); the store's
/// own statements return the new version, measured with SQLite's temporary storage in a file and in memory (the
/// store's setting).
/// </summary>
[ShortRunJob]
public class SqliteWriteBenchmarks
{
    private const int BatchSize = 32;
    /// <summary>
    /// A user without an account selects no row, so nothing is written. SQLite also needs a WHERE
    /// on the SELECT here, or it could read ON CONFLICT as a join constraint.
    /// </summary>
    private const string UnversionedUpsert = """
        INSERT INTO user_datas (user_id, json, updated_at)
        SELECT $id, $json, $now WHERE EXISTS (SELECT 1 FROM accounts WHERE user_id = $id)
        ON CONFLICT (user_id) DO UPDATE SET json = excluded.json, updated_at = excluded.updated_at
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "account-bench-" + Guid.NewGuid().ToString("N"));
    private string[] _users = [];
    private string[] _records = [];
    private SqliteConnection _plainConnection = null!;
    private SqliteCommand _unversioned = null!;
    private Writer _tempInFile = null!;
    private Writer _tempInMemory = null!;
    /// <summary>
    /// Grows with each use, so a repeated write still changes updated_at although the JSON stays
    /// the same.
    /// </summary>
    private long _now;

    [GlobalSetup]
    public async Task Setup()
    {
        _users = Enumerable.Range(0, BatchSize).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        _records = _users.Select(u => $"{{\"userId\":\"{u}\",\"playerName\":\"bench\",\"killCount\":1}}").ToArray();
        var store = new SqliteAccountStore(_folder, NullLogger.Instance);
        await store.InitializeAsync(CancellationToken.None);
        // The accounts have to exist first: the baseline's upsert writes nothing for an unknown
        // user, and the benchmark would then time empty statements.
        foreach (var user in _users) await store.TryCreateAccountAsync(user, new byte[32], DateTimeOffset.UnixEpoch);
        await store.DisposeAsync();

        var path = Path.Combine(_folder, AccountServiceOptions.SqliteFileName);
        _plainConnection = Open(path, "MEMORY");
        _unversioned = _plainConnection.CreateCommand();
        _unversioned.CommandText = UnversionedUpsert;
        // NothingReturned sets these parameters by index, so the order id, json, now must stay as
        // it is.
        _unversioned.Parameters.Add("$id", SqliteType.Text);
        _unversioned.Parameters.Add("$json", SqliteType.Text);
        _unversioned.Parameters.Add("$now", SqliteType.Integer);
        _tempInFile = new Writer(Open(path, "FILE"));
        _tempInMemory = new Writer(Open(path, "MEMORY"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _unversioned.Dispose();
        _plainConnection.Dispose();
        _tempInFile.Dispose();
        _tempInMemory.Dispose();
        // Releases pooled connections in this process, so that none holds the database file open
        // when the folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void NothingReturned()
    {
        // All 32 rows share one commit, so the sync to disk is paid once per batch and not once
        // per row.
        using var transaction = _plainConnection.BeginTransaction();
        _unversioned.Transaction = transaction;
        for (var i = 0; i < BatchSize; i++)
        {
            _unversioned.Parameters[0].Value = _users[i];
            _unversioned.Parameters[1].Value = _records[i];
            // The time advances per row here, while the other two variants pass one value for the
            // whole batch.
            _unversioned.Parameters[2].Value = ++_now;
            _unversioned.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    [Benchmark]
    public void VersionReturned_TemporaryStorageInFile() => _tempInFile.WriteBatch(_users, _records, ++_now);

    [Benchmark]
    public void VersionReturned_TemporaryStorageInMemory() => _tempInMemory.WriteBatch(_users, _records, ++_now);

    private static SqliteConnection Open(string path, string tempStore)
    {
        // Without pooling, Dispose really closes the file instead of parking the connection for
        // reuse.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var setup = connection.CreateCommand();
        // WAL mode is stored in the database, but synchronous, busy_timeout and temp_store belong
        // to the connection and must be set on each one. FULL makes a WAL commit wait for its
        // sync.
        setup.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000; PRAGMA temp_store={tempStore};";
        setup.ExecuteNonQuery();
        return connection;
    }

    /// <summary>The store's record statements on a connection of the benchmark's own.</summary>
    private sealed class Writer(SqliteConnection connection) : IDisposable
    {
        private readonly SqliteRecordCommands _commands = new(connection);

        /// <summary>
        /// Follows the baseline's shape, one transaction around the whole batch; the result of each
        /// write is dropped.
        /// </summary>
        public void WriteBatch(string[] users, string[] records, long now)
        {
            using var transaction = connection.BeginTransaction();
            for (var i = 0; i < users.Length; i++)
                _ = _commands.Write(transaction, users[i], records[i], now, RecordPrecondition.None);
            transaction.Commit();
        }

        /// <summary>
        /// The writer owns the connection it was given, and disposes the commands that use it
        /// first.
        /// </summary>
        public void Dispose()
        {
            _commands.Dispose();
            connection.Dispose();
        }
    }
}
