using Npgsql;
using NpgsqlTypes;

namespace AccountService.GameServers;

/// <summary>
/// The directory in PostgreSQL, so every service instance on one database sees the same servers. A pick locks the
/// row it reserves on (skipping rows another instance holds at that moment), so picks from several instances at
/// once spread over the servers instead of overfilling one.
/// </summary>
internal sealed class PostgresServerDirectory(string connectionString, int maxEntries) : IServerDirectory, IAsyncDisposable
{
    /// <summary>
    /// IF NOT EXISTS lets this run at every start. The primary key is what the ON CONFLICT clause
    /// of a renewal relies on, and it keeps each address and port to one row.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS game_servers (
            address text NOT NULL,
            port integer NOT NULL,
            players integer NOT NULL,
            capacity integer NOT NULL,
            version text NOT NULL,
            expires_at timestamptz NOT NULL,
            reserved integer NOT NULL,
            reserved_until timestamptz NOT NULL,
            PRIMARY KEY (address, port)
        );
        """;

    // The load a pick or a listing sees at @now: reported players plus reservations still held.
    private const string Load = "(players + CASE WHEN reserved_until > @now THEN reserved ELSE 0 END)";
    /// <summary>
    /// The same order as ServerOrder.Compare; change both together. The cast to float8 matters,
    /// since integer division would make 3 / 10 and 9 / 10 both 0. COLLATE "C" compares by bytes,
    /// not by the database's language rules.
    /// </summary>
    private const string Order = $"{Load}::float8 / capacity, {Load}, capacity DESC, address COLLATE \"C\", port";
    /// <summary>
    /// Entry reads these by position, so a change of order here needs the same change there.
    /// </summary>
    private const string Columns = "address, port, players, capacity, version, expires_at, reserved, reserved_until";

    /// <summary>
    /// Owns the connection pool; commands created from it take a connection when they run and give
    /// it back afterwards.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(connectionString);

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(Schema);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Sweeps expired rows, then inserts or updates in one statement. On an update, a rise in
    /// players uses up reservations: with 3 reserved, going from 10 to 12 players leaves 1, while a
    /// drop from 10 to 8 leaves all 3. A lapsed deadline or a changed version clears them.
    /// </summary>
    public async Task<RenewOutcome> RenewAsync(ServerRegistration registration, DateTimeOffset now, DateTimeOffset expiresAt,
        CancellationToken cancellationToken)
    {
        // Goes first so that expired rows do not count towards the maximum, and so that a server
        // returning after expiry is inserted as new.
        await using (var sweep = Command("DELETE FROM game_servers WHERE expires_at <= @now", now))
            await sweep.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        // A new server joins only while there is room; a listed one always renews. Every SET reads the old row.
        await using var command = Command("""
            INSERT INTO game_servers AS s (address, port, players, capacity, version, expires_at, reserved, reserved_until)
            SELECT @address, @port, @players, @capacity, @version, @expires, 0, '-infinity'
            WHERE EXISTS (SELECT 1 FROM game_servers WHERE address = @address AND port = @port)
               OR (SELECT count(*) FROM game_servers) < @max
            ON CONFLICT (address, port) DO UPDATE SET
                reserved = CASE WHEN s.reserved_until > @now AND s.version = EXCLUDED.version
                    THEN GREATEST(0, s.reserved - GREATEST(0, EXCLUDED.players - s.players)) ELSE 0 END,
                reserved_until = CASE WHEN s.reserved_until > @now AND s.version = EXCLUDED.version
                    THEN s.reserved_until ELSE '-infinity' END,
                players = EXCLUDED.players, capacity = EXCLUDED.capacity, version = EXCLUDED.version,
                expires_at = EXCLUDED.expires_at
            RETURNING (xmax = 0) AS inserted
            """, now);
        command.Parameters.Add(new NpgsqlParameter<string>("address", registration.Address));
        command.Parameters.Add(new NpgsqlParameter<int>("port", registration.Port));
        command.Parameters.Add(new NpgsqlParameter<int>("players", registration.Players));
        command.Parameters.Add(new NpgsqlParameter<int>("capacity", registration.Capacity));
        command.Parameters.Add(new NpgsqlParameter<string>("version", registration.Version));
        command.Parameters.Add(Time("expires", expiresAt));
        // Sent as a 64-bit value because count(*) yields bigint.
        command.Parameters.Add(new NpgsqlParameter<long>("max", maxEntries));
        // xmax is 0 on a row this statement inserted, and set on one it updated.
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) switch
        {
            true => RenewOutcome.Listed,
            false => RenewOutcome.Renewed,
            _ => RenewOutcome.Full,
        };
    }

    public async Task<bool> RemoveAsync(string address, int port, CancellationToken cancellationToken)
    {
        // Uses positional parameters, so the order in which they are added must follow $1 and $2.
        // The primary key limits the result to 0 or 1 rows.
        await using var command = _dataSource.CreateCommand("DELETE FROM game_servers WHERE address = $1 AND port = $2");
        command.Parameters.Add(new NpgsqlParameter<string> { Value = address });
        command.Parameters.Add(new NpgsqlParameter<int> { Value = port });
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
    }

    public async Task<ServerEntry?> PickAsync(string version, DateTimeOffset now, DateTimeOffset reserveUntil,
        CancellationToken cancellationToken)
    {
        await using var command = Command($"""
            UPDATE game_servers AS s SET
                reserved = CASE WHEN s.reserved_until > @now THEN s.reserved ELSE 0 END + 1,
                reserved_until = @until
            WHERE (s.address, s.port) = (
                SELECT address, port FROM game_servers
                WHERE version = @version AND expires_at > @now AND {Load} < capacity
                ORDER BY {Order}
                LIMIT 1
                FOR UPDATE SKIP LOCKED)
            RETURNING {Columns}
            """, now);
        command.Parameters.Add(new NpgsqlParameter<string>("version", version));
        command.Parameters.Add(Time("until", reserveUntil));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        // RETURNING gives the row after the update, so the entry includes the new reservation. No
        // row means no server was chosen.
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? Entry(reader) : null;
    }

    public async Task<IReadOnlyList<ServerEntry>> ListAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        // Expired rows are filtered out here but not deleted; the sweep in RenewAsync does that.
        await using var command = Command($"SELECT {Columns} FROM game_servers WHERE expires_at > @now ORDER BY {Order}", now);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var list = new List<ServerEntry>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) list.Add(Entry(reader));
        return list;
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    private NpgsqlCommand Command(string sql, DateTimeOffset now)
    {
        var command = _dataSource.CreateCommand(sql);
        command.Parameters.Add(Time("now", now));
        return command;
    }

    /// <summary>
    /// Converted to UTC because Npgsql refuses to write a DateTimeOffset with a non-zero offset to
    /// timestamptz.
    /// </summary>
    private static NpgsqlParameter<DateTimeOffset> Time(string name, DateTimeOffset value) =>
        new(name, value.ToUniversalTime()) { NpgsqlDbType = NpgsqlDbType.TimestampTz };

    /// <summary>
    /// Follows the order of Columns. Only reserved_until goes through Until, because only that
    /// column is ever written as '-infinity'; the resulting minimum time makes LoadAt ignore the
    /// reserved count.
    /// </summary>
    private static ServerEntry Entry(NpgsqlDataReader reader) => new(
        reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetString(4),
        reader.GetFieldValue<DateTimeOffset>(5), reader.GetInt32(6), Until(reader, 7));

    // '-infinity' reads back as the earliest time there is.
    private static DateTimeOffset Until(NpgsqlDataReader reader, int column) =>
        reader.GetFieldValue<DateTime>(column) is var time && time == DateTime.MinValue
            ? DateTimeOffset.MinValue
            : new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc));
}
