/*
 * Keeps accounts and their JSON records in two PostgreSQL tables. InitializeAsync must run first,
 * because the other statements rely on the tables it creates. The public account and record
 * operations pass a Core method to GuardAsync, which refuses work once damage is marked, runs the
 * SQL on a pooled connection, and turns the server's corruption errors into StoreDamagedException.
 * Readiness checks and initialisation go round that guard. The only states shared between requests
 * are the connection pool and Damage, which stays set for the life of the instance.
 */
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace AccountService.Storage;

/// <summary>
/// Accounts and records in PostgreSQL, for a deployment where many game servers share one service. Records are
/// kept as text, not jsonb, so the stored member order is the order read back. A commit is durable under the
/// server's default synchronous_commit. Each write is its own statement on a pooled connection: the server already
/// shares one log flush among concurrent commits, and a single queue of batched writes in front of it halved the
/// writes per second from 32 clients.
/// </summary>
internal sealed class PostgresAccountStore : IAccountStore
{
    // Serialises schema creation when several instances start at once against an empty database.
    private const long SchemaLockKey = 0x4163_636F_756E_74;

    /// <summary>
    /// No foreign key links the two tables, so deleting an account leaves its record row in place.
    /// The final ALTER serves a record table that was created without the version column: its
    /// existing rows get version 1, and on a fresh database it does nothing.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS account_users (
            user_id text PRIMARY KEY,
            secret_hash bytea NOT NULL,
            created_at timestamptz NOT NULL
        );
        CREATE TABLE IF NOT EXISTS account_user_datas (
            user_id text PRIMARY KEY,
            json text NOT NULL,
            updated_at timestamptz NOT NULL,
            version bigint NOT NULL DEFAULT 1
        );
        ALTER TABLE account_user_datas ADD COLUMN IF NOT EXISTS version bigint NOT NULL DEFAULT 1;
        """;

    // The server's error codes for pages and indexes it found damaged.
    private const string DataCorrupted = "XX001";
    private const string IndexCorrupted = "XX002";

    /// <summary>
    /// The connection pool, owned by this store and closed in DisposeAsync. Commands made directly
    /// from it borrow a connection for one execution, so two commands in the same method do not
    /// share a transaction.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _logger;

    public PostgresAccountStore(string connectionString, ILogger logger)
    {
        // Builds the pool without contacting the server; a wrong host or password first shows when
        // InitializeAsync opens a connection.
        _dataSource = NpgsqlDataSource.Create(connectionString);
        _logger = logger;
    }

    public StoreDamage Damage { get; } = new();

    /// <summary>
    /// Creates the schema in one transaction, so a failure part way leaves nothing half made.
    /// Errors reach the caller unchanged, because this method does not run inside GuardAsync.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // The lock belongs to the transaction and is freed by commit or rollback. A second
        // instance waits here until the first has committed, then finds the tables present and its
        // own schema statements change nothing.
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, transaction))
        {
            command.Parameters.Add(new NpgsqlParameter<long> { Value = SchemaLockKey });
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await using (var command = new NpgsqlCommand(Schema, connection, transaction))
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        _logger.LogInformation("Account store: PostgreSQL database {Database} on {Host}",
            connection.Database, connection.Host);
    }

    /// <summary>
    /// The account and record methods come in pairs: the public one wraps the Core one in
    /// GuardAsync. A new database operation needs the same wrapping, or it would keep running after
    /// damage was found.
    /// </summary>
    public Task<bool> TryCreateAccountAsync(string userId, byte[] secretHash, DateTimeOffset now) =>
        GuardAsync(() => TryCreateAccountCoreAsync(userId, secretHash, now));

    private async Task<bool> TryCreateAccountCoreAsync(string userId, byte[] secretHash, DateTimeOffset now)
    {
        // A taken id inserts nothing and raises no error: the statement reports 0 rows, the result
        // is false and the stored hash stays as it was. Two simultaneous creations of one id
        // therefore give one true and one false.
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO account_users (user_id, secret_hash, created_at) VALUES ($1, $2, $3)
            ON CONFLICT (user_id) DO NOTHING
            """);
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        command.Parameters.Add(new NpgsqlParameter<byte[]> { Value = secretHash });
        // Npgsql accepts a DateTimeOffset for timestamptz only at offset zero, so callers must
        // pass a UTC time.
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { Value = now, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    public Task<byte[]?> FindSecretHashAsync(string userId, CancellationToken cancellationToken) =>
        GuardAsync(() => FindSecretHashCoreAsync(userId, cancellationToken));

    private async Task<byte[]?> FindSecretHashCoreAsync(string userId, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT secret_hash FROM account_users WHERE user_id = $1");
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        // No matching row makes the scalar null. The column is NOT NULL, so a null result can only
        // mean that there is no such account.
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as byte[];
    }

    public Task<bool> DeleteAccountAsync(string userId) =>
        GuardAsync(() => DeleteAccountCoreAsync(userId));

    /// <summary>
    /// Touches account_users only. The record row outlives the account, and the write statements
    /// refuse to change it while the account is missing, because each tests account_users itself.
    /// </summary>
    private async Task<bool> DeleteAccountCoreAsync(string userId)
    {
        await using var command = _dataSource.CreateCommand("DELETE FROM account_users WHERE user_id = $1");
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    public Task<RecordLookup> ReadRecordAsync(string userId, CancellationToken cancellationToken) =>
        GuardAsync(() => ReadRecordCoreAsync(userId, cancellationToken));

    private async Task<RecordLookup> ReadRecordCoreAsync(string userId, CancellationToken cancellationToken)
    {
        // The one-row subquery on the left of the join guarantees exactly one result row, so
        // account and record are read in a single statement. An unknown id gives (false, null,
        // null); an account whose record is at version 3 gives (true, json, 3).
        await using var command = _dataSource.CreateCommand("""
            SELECT EXISTS (SELECT 1 FROM account_users WHERE user_id = $1), d.json, d.version
            FROM (SELECT 1) AS one LEFT JOIN account_user_datas AS d ON d.user_id = $1
            """);
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
        // The json column is NOT NULL, so a null here means the join found no record, and Version
        // stays at its default 0, the value RecordPrecondition.Absent requires. A deleted account
        // can still return JSON, so callers must look at AccountExists first.
        return reader.IsDBNull(1)
            ? new RecordLookup(reader.GetBoolean(0), null)
            : new RecordLookup(reader.GetBoolean(0), reader.GetString(1), reader.GetInt64(2));
    }

    // Each statement checks and raises the version in one step; under concurrent writers the row lock makes the
    // second one see the first one's version, so only one of two writes based on the same version goes ahead.
    private const string ReplaceRecord = """
        INSERT INTO account_user_datas (user_id, json, updated_at, version)
        SELECT $1, $2, $3, 1 WHERE EXISTS (SELECT 1 FROM account_users WHERE user_id = $1)
        ON CONFLICT (user_id) DO UPDATE SET json = EXCLUDED.json, updated_at = EXCLUDED.updated_at,
            version = account_user_datas.version + 1
        RETURNING version
        """;

    /// <summary>
    /// An existing record, or a missing account, inserts nothing and RETURNING then yields no row,
    /// which the caller sees as a null scalar.
    /// </summary>
    private const string CreateRecord = """
        INSERT INTO account_user_datas (user_id, json, updated_at, version)
        SELECT $1, $2, $3, 1 WHERE EXISTS (SELECT 1 FROM account_users WHERE user_id = $1)
        ON CONFLICT (user_id) DO NOTHING
        RETURNING version
        """;

    /// <summary>
    /// With the record at version 3, a write requiring 3 stores its JSON and returns 4. A second
    /// write requiring 3 then matches no row and returns nothing.
    /// </summary>
    private const string ReplaceRecordAtVersion = """
        UPDATE account_user_datas SET json = $2, updated_at = $3, version = version + 1
        WHERE user_id = $1 AND version = $4 AND EXISTS (SELECT 1 FROM account_users WHERE user_id = $1)
        RETURNING version
        """;

    public Task<RecordWriteResult> WriteRecordAsync(string userId, string json, DateTimeOffset now, RecordPrecondition precondition) =>
        GuardAsync(() => WriteRecordCoreAsync(userId, json, now, precondition));

    /// <summary>
    /// Picks one of three statements by the precondition, and reads success from the version that
    /// RETURNING gives back. Only when no version comes back does a second query find out why.
    /// </summary>
    private async Task<RecordWriteResult> WriteRecordCoreAsync(string userId, string json, DateTimeOffset now, RecordPrecondition precondition)
    {
        await using var command = _dataSource.CreateCommand(precondition.RequiredVersion switch
        {
            null => ReplaceRecord,
            0 => CreateRecord,
            _ => ReplaceRecordAtVersion,
        });
        // Parameters are positional: the order of these Add calls decides which is $1, $2 and $3,
        // and the three statements share that order.
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        command.Parameters.Add(new NpgsqlParameter<string> { Value = json });
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { Value = now, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        // Only ReplaceRecordAtVersion refers to $4, so the unconditional write and the create-only
        // write are sent with three parameters.
        if (precondition.RequiredVersion is long required and > 0)
            command.Parameters.Add(new NpgsqlParameter<long> { Value = required });
        if (await command.ExecuteScalarAsync().ConfigureAwait(false) is long written)
            return new RecordWriteResult(RecordWriteStatus.Written, written);

        // Nothing has been written at this point; this query only chooses the reason to report. It
        // runs as a separate statement, so it sees the account as it is now, not as it was when
        // the write was tried.
        await using var check = _dataSource.CreateCommand("SELECT EXISTS (SELECT 1 FROM account_users WHERE user_id = $1)");
        check.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        return await check.ExecuteScalarAsync().ConfigureAwait(false) is true
            ? RecordWriteResult.VersionMismatch
            : RecordWriteResult.AccountMissing;
    }

    public async Task<string?> CheckReadinessAsync(CancellationToken cancellationToken)
    {
        // Damage is reported without asking the server, since a database that answers SELECT 1 may
        // still hold the damaged pages.
        if (Damage.Reason is { } damaged) return damaged;
        try
        {
            await using var command = _dataSource.CreateCommand("SELECT 1");
            // The literal 1 comes back as a 32-bit integer, which the int pattern needs; a bigint
            // expression would not match it.
            return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is 1
                ? null
                : "The account database gave an unexpected answer.";
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            // Connection failures, server errors and timeouts become a "not ready" answer.
            // Cancellation is not caught and passes to the caller.
            _logger.LogWarning(e, "Readiness check of the PostgreSQL store failed");
            return "The account database does not answer.";
        }
    }

    /// <summary>Runs a store operation; once the server has reported damaged data, refuses instead.</summary>
    private async Task<T> GuardAsync<T>(Func<Task<T>> operation)
    {
        // The operation arrives as a delegate, not a running task, so nothing has been sent to the
        // server when this check refuses.
        Damage.ThrowIfDamaged();
        try
        {
            // The await must stay inside the try: returning the task directly would let its
            // exception pass by the catch below.
            return await operation().ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState is DataCorrupted or IndexCorrupted)
        {
            // The server's own copy is the one to restore from: its backups, not a file this service could copy.
            if (Damage.TryMark(StoreDamage.DamagedDatabase))
                _logger.LogError("PostgreSQL reports damaged data ({SqlState}: {Message}). Sign-in is unavailable: this instance "
                    + "refuses every request that needs the database until it is restarted after the database is restored",
                    e.SqlState, e.MessageText);
            // Requests that fail together all get this exception, while the log entry is written
            // only by the one whose TryMark succeeded. Reason is set by then, whichever request
            // marked it.
            throw new StoreDamagedException(Damage.Reason!);
        }
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
