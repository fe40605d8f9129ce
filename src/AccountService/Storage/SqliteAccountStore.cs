/*
 * Keeps accounts and their JSON records in a single SQLite file. InitializeAsync checks the file,
 * prepares the schema and starts the writer, and must finish before any write. Writes go through
 * WriteAsync to the batcher's one connection, while reads go through ReadAsync, each on its own
 * pooled connection. Both refuse work once Damage is marked and pass damage errors to OnDamage,
 * which examines the file and marks it. DisposeAsync depends on its order: pooled readers, then
 * the writer, then the prepared commands.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace AccountService.Storage;

/// <summary>
/// Accounts and records in one SQLite file, write-ahead log with full sync: an acknowledged write survives the
/// process being killed. All writes go through one connection (<see cref="SqliteWriteBatcher"/>); reads use
/// pooled connections of their own, which the write-ahead log lets run beside the writer. An existing file gets the
/// quick integrity check at start, and again when SQLite reports damage; a damaged file is copied aside and from then
/// on nothing is read from or written into it (<see cref="Damage"/>).
/// </summary>
internal sealed class SqliteAccountStore : IAccountStore
{
    /// <summary>
    /// Times are stored as Unix milliseconds. WITHOUT ROWID keeps each row in the primary key's own
    /// tree, so a lookup by user_id takes one search. IF NOT EXISTS leaves an older user_datas
    /// table as it is, which is why the version column is probed for separately.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            user_id TEXT PRIMARY KEY NOT NULL,
            secret_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS user_datas (
            user_id TEXT PRIMARY KEY NOT NULL,
            json TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            version INTEGER NOT NULL DEFAULT 1
        ) WITHOUT ROWID;
        """;

    // Databases made before records had versions get the column; their records start at version 1.
    private const string AddVersionColumn = "ALTER TABLE user_datas ADD COLUMN version INTEGER NOT NULL DEFAULT 1";

    private readonly string _path;
    /// <summary>
    /// ReadWrite without Create: a reader that finds the file missing fails, where it would
    /// otherwise make an empty database.
    /// </summary>
    private readonly string _readConnectionString;
    private readonly ILogger _logger;
    /// <summary>
    /// Held while damage is recorded, so that copying the file, logging and marking happen once
    /// even when several requests fail together.
    /// </summary>
    private readonly object _damageGate = new();
    /// <summary>
    /// This and the next two fields stay null until InitializeAsync gets to its end, and remain
    /// null when the check at start finds damage.
    /// </summary>
    private SqliteConnection? _writerConnection;
    private SqliteWriteBatcher? _writer;
    private SqliteRecordCommands? _recordCommands;

    /// <summary>
    /// Creates the data folder but does not open the database, so a damaged or locked file shows up
    /// only in InitializeAsync.
    /// </summary>
    public SqliteAccountStore(string dataFolder, ILogger logger)
    {
        _path = Path.Combine(dataFolder, AccountServiceOptions.SqliteFileName);
        _logger = logger;
        _readConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
        }.ToString();
        DataFolderPreparer.EnsureOwnerOnly(dataFolder);
    }

    public StoreDamage Damage { get; } = new();

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        // Must be read before the connection opens, because opening in create mode makes the file.
        // A missing or empty file holds nothing to check, so it skips the integrity check.
        var existed = File.Exists(_path) && new FileInfo(_path).Length > 0;
        // This becomes the writer's connection. Without pooling, closing it really closes the
        // file, so settings made on it do not pass to another user of the pool.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        if (existed && !PassesQuickCheck(connection))
        {
            // Set before closing, since SQLite folds the write-ahead log into the file when the
            // last connection closes, which would change the damaged file. The method then returns
            // normally: the service starts, and each operation reports the damage through
            // ThrowIfDamaged.
            SqliteIntegrity.NoCheckpointOnClose(connection);
            await connection.DisposeAsync().ConfigureAwait(false);
            return;
        }
        using (var setup = connection.CreateCommand())
        {
            // The journal mode is stored in the file, so later readers find it in write-ahead
            // mode. The other two settings hold for this connection only: a full sync on commit,
            // and up to 5 seconds of waiting for a lock before an error.
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;" + Schema;
            await setup.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // Done after the setup statements, because the -wal and -shm files appear only once the
        // database is used in write-ahead mode. RestrictFile passes over a file that does not
        // exist.
        foreach (var file in new[] { _path, _path + "-wal", _path + "-shm" }) DataFolderPreparer.RestrictFile(file);
        using (var probe = connection.CreateCommand())
        {
            probe.CommandText = "SELECT count(*) FROM pragma_table_info('user_datas') WHERE name = 'version'";
            // SQLite has no ADD COLUMN IF NOT EXISTS, so the column is looked up first. A table
            // just made by the schema gives 1 and is left alone; an older one gives 0 and is
            // altered.
            if ((long)(await probe.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))! == 0)
            {
                probe.CommandText = AddVersionColumn;
                await probe.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        // Comes after the version column is certain to exist, since record writes depend on it.
        _recordCommands = new SqliteRecordCommands(connection);
        _writerConnection = connection;
        // Set last, so the Writer property lets writes through only when the rest is ready. From
        // here on the batcher uses this connection, and other code must not run commands on it.
        _writer = new SqliteWriteBatcher(connection, _logger, SqliteIntegrity.IsDamage);
        _logger.LogInformation("Account store: SQLite at {Path}", _path);
    }

    /// <summary>
    /// The delegate runs later, when the batcher reaches it, on the writer's connection and inside
    /// the transaction it is handed. It neither commits nor opens a connection of its own.
    /// </summary>
    public Task<bool> TryCreateAccountAsync(string userId, byte[] secretHash, DateTimeOffset now) =>
        WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT OR IGNORE INTO accounts (user_id, secret_hash, created_at) VALUES ($id, $hash, $now)";
            command.Parameters.AddWithValue("$id", userId);
            command.Parameters.AddWithValue("$hash", secretHash);
            command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            // OR IGNORE turns a taken id into 0 changed rows, so the result is false and the first
            // account's hash is kept.
            return command.ExecuteNonQuery() == 1;
        });

    /// <summary>
    /// Only the accounts row goes; the row in user_datas stays, and a later read returns it with
    /// AccountExists false.
    /// </summary>
    public Task<bool> DeleteAccountAsync(string userId) =>
        WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "DELETE FROM accounts WHERE user_id = $id";
            command.Parameters.AddWithValue("$id", userId);
            return command.ExecuteNonQuery() == 1;
        });

    public Task<RecordWriteResult> WriteRecordAsync(string userId, string json, DateTimeOffset now, RecordPrecondition precondition) =>
        // Runs on the writer loop only, so the prepared commands are never shared between threads.
        WriteAsync((_, transaction) => _recordCommands!.Write(transaction, userId, json, now.ToUnixTimeMilliseconds(), precondition));

    public Task<byte[]?> FindSecretHashAsync(string userId, CancellationToken cancellationToken) =>
        ReadAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT secret_hash FROM accounts WHERE user_id = $id";
            command.Parameters.AddWithValue("$id", userId);
            // Null when no row matches; the column is NOT NULL, so that means there is no such
            // account.
            return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as byte[];
        }, cancellationToken);

    public Task<RecordLookup> ReadRecordAsync(string userId, CancellationToken cancellationToken) =>
        ReadAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            // Joining from a one-row subquery gives exactly one row whether or not a record
            // exists, so the single ReadAsync below always has a row to read.
            command.CommandText = """
                SELECT EXISTS (SELECT 1 FROM accounts WHERE user_id = $id), json, version
                FROM (SELECT 1) LEFT JOIN user_datas ON user_id = $id
                """;
            command.Parameters.AddWithValue("$id", userId);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
            // EXISTS comes back as the integer 0 or 1, hence the comparison. A null json means no
            // record, and Version is then left at 0; with a record at version 3 the lookup carries
            // its text and 3.
            return reader.IsDBNull(1)
                ? new RecordLookup(reader.GetInt64(0) == 1, null)
                : new RecordLookup(reader.GetInt64(0) == 1, reader.GetString(1), reader.GetInt64(2));
        }, cancellationToken);

    /// <summary>
    /// Goes through ReadAsync like any other read, so it reports known damage and can also be the
    /// request that discovers it.
    /// </summary>
    public async Task<string?> CheckReadinessAsync(CancellationToken cancellationToken)
    {
        try
        {
            var hasTables = await ReadAsync(async connection =>
            {
                await using var command = connection.CreateCommand();
                command.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'user_datas'";
                // Looks for the table in the schema, which proves that the file opens and can be
                // read, and not only that a connection was made.
                return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))! == 1;
            }, cancellationToken).ConfigureAwait(false);
            return hasTables ? null : "The account database has no record table.";
        }
        catch (StoreDamagedException e)
        {
            return e.Message;
        }
        catch (SqliteException e)
        {
            _logger.LogWarning(e, "Readiness check of the SQLite store failed");
            return "The account database does not answer.";
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled readers close first, while the writer is still open, so none of them is the last connection and
        // folds the write-ahead log into the file; the writer of a damaged file is told not to either.
        using (var pooled = new SqliteConnection(_readConnectionString)) SqliteConnection.ClearPool(pooled);
        // Has to happen while the writer's connection is still open, so it comes before the writer
        // is disposed.
        if (Damage.IsDamaged && _writerConnection is { } writer) SqliteIntegrity.NoCheckpointOnClose(writer);
        if (_writer is not null) await _writer.DisposeAsync().ConfigureAwait(false);
        // Queued writes use these commands, so they are released only after the writer's disposal
        // has completed.
        _recordCommands?.Dispose();
    }

    /// <summary>
    /// WriteAsync checks for damage before it gets here, so a store found damaged at start throws
    /// StoreDamagedException, and this error is left for a missing InitializeAsync.
    /// </summary>
    private SqliteWriteBatcher Writer =>
        _writer ?? throw new InvalidOperationException("The store has not been initialised.");

    /// <summary>
    /// Queues the work and waits for its result. Damage is checked twice: here, to refuse at once,
    /// and again when the batcher runs the work, because the file may have been marked while it
    /// waited in the queue.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        Damage.ThrowIfDamaged();
        try
        {
            // Writes already queued when the damage was found are dropped too.
            return await Writer.Enqueue((connection, transaction) =>
            {
                Damage.ThrowIfDamaged();
                return work(connection, transaction);
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (SqliteIntegrity.IsDamage(e))
        {
            throw OnDamage(e);
        }
    }

    private async Task<T> ReadAsync<T>(Func<SqliteConnection, Task<T>> work, CancellationToken cancellationToken)
    {
        Damage.ThrowIfDamaged();
        try
        {
            // Each read has its own connection, returned to the pool on leaving the block. The
            // work is awaited inside it, so the connection stays open until the result is complete
            // and a damage error still meets the catch.
            await using var connection = new SqliteConnection(_readConnectionString);
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            return await work(connection).ConfigureAwait(false);
        }
        catch (Exception e) when (SqliteIntegrity.IsDamage(e))
        {
            throw OnDamage(e);
        }
    }

    /// <summary>Runs the quick check at start; a damaged file is marked and copied aside.</summary>
    private bool PassesQuickCheck(SqliteConnection connection)
    {
        var started = Stopwatch.GetTimestamp();
        // Null means the check found nothing wrong; otherwise the text describes the damage and
        // goes into the log.
        var findings = SqliteIntegrity.QuickCheck(connection);
        if (findings is null)
        {
            _logger.LogInformation("Integrity check of {Path}: ok in {Milliseconds:0} ms", _path,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return true;
        }
        MarkDamaged(findings, "at start");
        return false;
    }

    /// <summary>A storage error that says the file is damaged: the quick check says how, and the store stops.</summary>
    private StoreDamagedException OnDamage(Exception error)
    {
        // Once damage is marked the file is not opened again; later failures just receive the
        // exception. It is returned, not thrown, so that callers can write "throw OnDamage(e)" and
        // the compiler sees the path end.
        if (!Damage.IsDamaged)
        {
            string? findings;
            try
            {
                // Unpooled, so that this connection, with its no-checkpoint setting, is closed
                // after the check and not handed to a later read.
                using var check = new SqliteConnection(new SqliteConnectionStringBuilder(_readConnectionString) { Pooling = false }.ToString());
                check.Open();
                SqliteIntegrity.NoCheckpointOnClose(check);
                findings = SqliteIntegrity.QuickCheck(check);
            }
            catch (SqliteException e)
            {
                // A check that cannot even run is taken as a finding, and its error text stands in
                // for the result.
                findings = e.Message;
            }
            // If the quick check finds nothing, the error that led here is logged instead, and the
            // store stops all the same.
            MarkDamaged(findings ?? error.Message, "by a failed request");
        }
        return new StoreDamagedException(Damage.Reason!);
    }

    private void MarkDamaged(string findings, string when)
    {
        lock (_damageGate)
        {
            // Several requests may have run the check side by side. The first through the gate
            // does the work; the others find the mark set and leave without a second copy or log
            // entry.
            if (Damage.IsDamaged) return;
            string kept;
            try
            {
                kept = "a copy is kept in " + SqliteIntegrity.KeepCopy(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or missing permission must not prevent the marking, so a failed copy
                // only changes the wording of the log entry.
                kept = "no copy could be made (" + e.Message + ")";
            }
            _logger.LogError("The account database {Path} is damaged, found {When}: {Findings}; {Kept}. Sign-in is unavailable: "
                + "nothing more is read from or written into the file until it is restored from a backup or moved away",
                _path, when, findings.ReplaceLineEndings(" "), kept);
            // Marked inside the lock, after the copy and the log entry, so a thread waiting at the
            // gate finds it set, and OnDamage can rely on Reason once this method returns.
            Damage.TryMark(StoreDamage.DamagedDatabase);
        }
    }
}
