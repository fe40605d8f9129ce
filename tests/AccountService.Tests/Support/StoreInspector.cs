/*
 * Reads a test service's account and record rows straight from its database, so a test can check
 * what was stored and not just what HTTP returns. The public methods write one SQL text with
 * {accounts} and {records} placeholders and pass it, directly or through ScalarAsync, to
 * QueryAsync. That method picks SQLite or PostgreSQL by whether the service has a DataFolder,
 * fills in the table names and opens a connection that lives as long as the returned reader.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace AccountService.Tests.Support;

/// <summary>Looks at a test service's tables directly, past the HTTP layer.</summary>
public static class StoreInspector
{
    public static async Task<byte[]?> SecretHashAsync(TestService service, string userId) =>
        await ScalarAsync(service, "SELECT secret_hash FROM {accounts} WHERE user_id = @id", userId) as byte[];

    public static async Task<string?> RawRecordAsync(TestService service, string userId) =>
        await ScalarAsync(service, "SELECT json FROM {records} WHERE user_id = @id", userId) as string;

    /// <summary>Every value of the account's rows in both tables, as text (blobs in hex and base64 too).</summary>
    public static async Task<List<string>> StoredTextOfAsync(TestService service, string userId)
    {
        var values = new List<string>();
        foreach (var table in new[] { "{accounts}", "{records}" })
        {
            // The interpolation only inserts the placeholder, such as "{accounts}"; QueryAsync
            // turns it into the real table name.
            await using var reader = await QueryAsync(service, $"SELECT * FROM {table} WHERE user_id = @id", userId);
            while (await reader.ReadAsync())
                for (var i = 0; i < reader.FieldCount; i++)
                    switch (reader.GetValue(i))
                    {
                        case byte[] bytes:
                            values.Add(Convert.ToHexString(bytes));
                            values.Add(Convert.ToBase64String(bytes));
                            // Text stored as plain bytes is readable only in this form.
                            values.Add(System.Text.Encoding.UTF8.GetString(bytes));
                            break;
                        // A database NULL arrives as DBNull and becomes an empty string.
                        case var value:
                            values.Add(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                            break;
                    }
        }
        return values;
    }

    private static async Task<object?> ScalarAsync(TestService service, string sql, string userId)
    {
        await using var reader = await QueryAsync(service, sql, userId);
        // No row gives null; a NULL column gives DBNull, which the callers' "as" casts also turn
        // into null.
        return await reader.ReadAsync() ? reader.GetValue(0) : null;
    }

    private static async Task<System.Data.Common.DbDataReader> QueryAsync(TestService service, string sql, string userId)
    {
        if (service.DataFolder is { } folder)
        {
            // Without pooling, closing the connection releases the database file, so the service's
            // folder can be deleted afterwards.
            var connection = new SqliteConnection($"Data Source={Path.Combine(folder, AccountServiceOptions.SqliteFileName)};Pooling=False");
            await connection.OpenAsync();
            var command = connection.CreateCommand();
            command.CommandText = sql.Replace("{accounts}", "accounts").Replace("{records}", "user_datas");
            command.Parameters.AddWithValue("@id", userId);
            // The caller gets only the reader, so disposing it has to close the connection too.
            return await command.ExecuteReaderAsync(System.Data.CommandBehavior.CloseConnection);
        }
        var pg = new NpgsqlConnection(service.Options.PostgresConnectionString);
        await pg.OpenAsync();
        var pgCommand = new NpgsqlCommand(sql.Replace("{accounts}", "account_users").Replace("{records}", "account_user_datas"), pg);
        pgCommand.Parameters.AddWithValue("id", userId);
        return await pgCommand.ExecuteReaderAsync(System.Data.CommandBehavior.CloseConnection);
    }
}
