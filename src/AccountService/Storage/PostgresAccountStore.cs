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

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS account_users (
            user_id text PRIMARY KEY,
            secret_hash bytea NOT NULL,
            created_at timestamptz NOT NULL
        );
        CREATE TABLE IF NOT EXISTS account_user_datas (
            user_id text PRIMARY KEY,
            json text NOT NULL,
            updated_at timestamptz NOT NULL
        );
        """;

    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _logger;

    public PostgresAccountStore(string connectionString, ILogger logger)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
        _logger = logger;
    }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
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

    public async Task<bool> TryCreateAccountAsync(string userId, byte[] secretHash, DateTimeOffset now)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO account_users (user_id, secret_hash, created_at) VALUES ($1, $2, $3)
            ON CONFLICT (user_id) DO NOTHING
            """);
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        command.Parameters.Add(new NpgsqlParameter<byte[]> { Value = secretHash });
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { Value = now, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    public async Task<byte[]?> FindSecretHashAsync(string userId, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT secret_hash FROM account_users WHERE user_id = $1");
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as byte[];
    }

    public async Task<bool> DeleteAccountAsync(string userId)
    {
        await using var command = _dataSource.CreateCommand("DELETE FROM account_users WHERE user_id = $1");
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    public async Task<RecordLookup> ReadRecordAsync(string userId, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("""
            SELECT EXISTS (SELECT 1 FROM account_users WHERE user_id = $1),
                   (SELECT json FROM account_user_datas WHERE user_id = $1)
            """);
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
        return new RecordLookup(reader.GetBoolean(0), reader.IsDBNull(1) ? null : reader.GetString(1));
    }

    public async Task<bool> WriteRecordAsync(string userId, string json, DateTimeOffset now)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO account_user_datas (user_id, json, updated_at)
            SELECT $1, $2, $3 WHERE EXISTS (SELECT 1 FROM account_users WHERE user_id = $1)
            ON CONFLICT (user_id) DO UPDATE SET json = EXCLUDED.json, updated_at = EXCLUDED.updated_at
            """);
        command.Parameters.Add(new NpgsqlParameter<string> { Value = userId });
        command.Parameters.Add(new NpgsqlParameter<string> { Value = json });
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { Value = now, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    public async Task<bool> IsReadyAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var command = _dataSource.CreateCommand("SELECT 1");
            return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is 1;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            _logger.LogWarning(e, "Readiness check of the PostgreSQL store failed");
            return false;
        }
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
