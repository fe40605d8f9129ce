/*
 * Runs one record write inside the caller's transaction and reports how it ended. Write picks one
 * of three statements from the required version, binds its parameters and reads the new version
 * back through RETURNING. No row back means nothing was written, and a second query on accounts
 * then tells a missing account from a version conflict. The commands are reused between calls, so
 * the transaction and parameter values are set afresh each time.
 */
using Microsoft.Data.Sqlite;

namespace AccountService.Storage;

/// <summary>
/// The prepared statements of record writes on the writer's connection, one per kind of precondition. Each raises
/// the version in the same statement that checks it, so a write based on an old version changes nothing. Used by the
/// writer loop only.
/// </summary>
internal sealed class SqliteRecordCommands : IDisposable
{
    private readonly SqliteCommand _replace;
    private readonly SqliteCommand _create;
    private readonly SqliteCommand _replaceAtVersion;
    private readonly SqliteCommand _accountExists;

    public SqliteRecordCommands(SqliteConnection connection)
    {
        // Without an account the SELECT yields no row, so nothing is inserted. A first write gets
        // version 1; a later one turns version 4 into 5.
        _replace = Prepare(connection, """
            INSERT INTO user_datas (user_id, json, updated_at, version)
            SELECT $id, $json, $now, 1 WHERE EXISTS (SELECT 1 FROM accounts WHERE user_id = $id)
            ON CONFLICT (user_id) DO UPDATE SET json = excluded.json, updated_at = excluded.updated_at,
                version = user_datas.version + 1
            RETURNING version
            """);
        // DO NOTHING returns no row when a record already exists, which Write reports as a version
        // mismatch.
        _create = Prepare(connection, """
            INSERT INTO user_datas (user_id, json, updated_at, version)
            SELECT $id, $json, $now, 1 WHERE EXISTS (SELECT 1 FROM accounts WHERE user_id = $id)
            ON CONFLICT (user_id) DO NOTHING
            RETURNING version
            """);
        _replaceAtVersion = Prepare(connection, """
            UPDATE user_datas SET json = $json, updated_at = $now, version = version + 1
            WHERE user_id = $id AND version = $version AND EXISTS (SELECT 1 FROM accounts WHERE user_id = $id)
            RETURNING version
            """, withVersion: true);
        _accountExists = connection.CreateCommand();
        _accountExists.CommandText = "SELECT EXISTS (SELECT 1 FROM accounts WHERE user_id = $id)";
        _accountExists.Parameters.Add("$id", SqliteType.Text);
    }

    public RecordWriteResult Write(SqliteTransaction transaction, string userId, string json, long nowMs, RecordPrecondition precondition)
    {
        // Null overwrites whatever version is stored; 0 demands that no record exists yet, since
        // stored versions start at 1.
        var command = precondition.RequiredVersion switch
        {
            null => _replace,
            0 => _create,
            _ => _replaceAtVersion,
        };
        command.Transaction = transaction;
        command.Parameters[0].Value = userId;
        command.Parameters[1].Value = json;
        command.Parameters[2].Value = nowMs;
        if (command == _replaceAtVersion) command.Parameters[3].Value = precondition.RequiredVersion!.Value;
        if (command.ExecuteScalar() is long version) return new RecordWriteResult(RecordWriteStatus.Written, version);

        // Asked in the same transaction, so the answer fits the state the write saw.
        _accountExists.Transaction = transaction;
        _accountExists.Parameters[0].Value = userId;
        return (long)_accountExists.ExecuteScalar()! == 1 ? RecordWriteResult.VersionMismatch : RecordWriteResult.AccountMissing;
    }

    public void Dispose()
    {
        _replace.Dispose();
        _create.Dispose();
        _replaceAtVersion.Dispose();
        _accountExists.Dispose();
    }

    /// <summary>
    /// Write fills the parameters by index, so the order they are added in matters: $id 0, $json 1,
    /// $now 2, $version 3.
    /// </summary>
    private static SqliteCommand Prepare(SqliteConnection connection, string sql, bool withVersion = false)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$id", SqliteType.Text);
        command.Parameters.Add("$json", SqliteType.Text);
        command.Parameters.Add("$now", SqliteType.Integer);
        if (withVersion) command.Parameters.Add("$version", SqliteType.Integer);
        return command;
    }
}
