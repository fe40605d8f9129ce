using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace AccountService.Storage;

/// <summary>
/// Accounts and records in one SQLite file, write-ahead log with full sync: an acknowledged write survives the
/// process being killed. All writes go through one connection (<see cref="SqliteWriteBatcher"/>); reads use
/// pooled connections of their own, which the write-ahead log lets run beside the writer.
/// </summary>
internal sealed class SqliteAccountStore : IAccountStore
{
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
    private readonly string _readConnectionString;
    private readonly ILogger _logger;
    private SqliteWriteBatcher? _writer;
    private SqliteRecordCommands? _recordCommands;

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

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        using (var setup = connection.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;" + Schema;
            await setup.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        foreach (var file in new[] { _path, _path + "-wal", _path + "-shm" }) DataFolderPreparer.RestrictFile(file);
        using (var probe = connection.CreateCommand())
        {
            probe.CommandText = "SELECT count(*) FROM pragma_table_info('user_datas') WHERE name = 'version'";
            if ((long)(await probe.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))! == 0)
            {
                probe.CommandText = AddVersionColumn;
                await probe.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        _recordCommands = new SqliteRecordCommands(connection);
        _writer = new SqliteWriteBatcher(connection, _logger);
        _logger.LogInformation("Account store: SQLite at {Path}", _path);
    }

    public Task<bool> TryCreateAccountAsync(string userId, byte[] secretHash, DateTimeOffset now) =>
        Writer.Enqueue((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT OR IGNORE INTO accounts (user_id, secret_hash, created_at) VALUES ($id, $hash, $now)";
            command.Parameters.AddWithValue("$id", userId);
            command.Parameters.AddWithValue("$hash", secretHash);
            command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            return command.ExecuteNonQuery() == 1;
        });

    public Task<bool> DeleteAccountAsync(string userId) =>
        Writer.Enqueue((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "DELETE FROM accounts WHERE user_id = $id";
            command.Parameters.AddWithValue("$id", userId);
            return command.ExecuteNonQuery() == 1;
        });

    public Task<RecordWriteResult> WriteRecordAsync(string userId, string json, DateTimeOffset now, RecordPrecondition precondition) =>
        // Runs on the writer loop only, so the prepared commands are never shared between threads.
        Writer.Enqueue((_, transaction) => _recordCommands!.Write(transaction, userId, json, now.ToUnixTimeMilliseconds(), precondition));

    public async Task<byte[]?> FindSecretHashAsync(string userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT secret_hash FROM accounts WHERE user_id = $id";
        command.Parameters.AddWithValue("$id", userId);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as byte[];
    }

    public async Task<RecordLookup> ReadRecordAsync(string userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT EXISTS (SELECT 1 FROM accounts WHERE user_id = $id), json, version
            FROM (SELECT 1) LEFT JOIN user_datas ON user_id = $id
            """;
        command.Parameters.AddWithValue("$id", userId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
        return reader.IsDBNull(1)
            ? new RecordLookup(reader.GetInt64(0) == 1, null)
            : new RecordLookup(reader.GetInt64(0) == 1, reader.GetString(1), reader.GetInt64(2));
    }

    public async Task<bool> IsReadyAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'user_datas'";
            return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))! == 1;
        }
        catch (SqliteException e)
        {
            _logger.LogWarning(e, "Readiness check of the SQLite store failed");
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_writer is not null) await _writer.DisposeAsync().ConfigureAwait(false);
        _recordCommands?.Dispose();
        using var pooled = new SqliteConnection(_readConnectionString);
        SqliteConnection.ClearPool(pooled);
    }

    private SqliteWriteBatcher Writer =>
        _writer ?? throw new InvalidOperationException("The store has not been initialised.");

    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_readConnectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }
}
