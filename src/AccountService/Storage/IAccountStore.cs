namespace AccountService.Storage;

/// <summary>A record read: whether the account still exists, and its node's JSON and version if the node exists.</summary>
internal readonly record struct RecordLookup(bool AccountExists, string? Json, long Version = 0);

internal enum RecordWriteStatus
{
    Written,
    /// <summary>The account no longer exists; nothing was written.</summary>
    AccountMissing,
    /// <summary>The record is not at the version the write required; nothing was written.</summary>
    VersionMismatch,
}

/// <summary>What a record write did, and on <see cref="RecordWriteStatus.Written"/> the record's new version.</summary>
internal readonly record struct RecordWriteResult(RecordWriteStatus Status, long Version = 0)
{
    public static readonly RecordWriteResult AccountMissing = new(RecordWriteStatus.AccountMissing);
    public static readonly RecordWriteResult VersionMismatch = new(RecordWriteStatus.VersionMismatch);
}

/// <summary>
/// The version a record must have for a write to go ahead. Every write raises the version by one; the first makes
/// it 1, so <see cref="Absent"/> (0) means "only if there is no record yet".
/// </summary>
internal readonly record struct RecordPrecondition(long? RequiredVersion)
{
    /// <summary>No condition: the record is replaced whole, whatever is stored (what clients without versions do).</summary>
    public static readonly RecordPrecondition None = new(null);

    public static readonly RecordPrecondition Absent = new(0);

    public static RecordPrecondition At(long version) => new(version);
}

/// <summary>
/// Durable storage of accounts (id and secret hash) and of one JSON record per account. A completed write has
/// reached stable storage.
/// </summary>
internal interface IAccountStore : IAsyncDisposable
{
    /// <summary>Creates the tables if needed; called once before the service takes requests.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Adds an account; false if the id is already taken.</summary>
    Task<bool> TryCreateAccountAsync(string userId, byte[] secretHash, DateTimeOffset now);

    Task<byte[]?> FindSecretHashAsync(string userId, CancellationToken cancellationToken);

    /// <summary>Removes the account's credentials; its record is left in place. False if there was no such account.</summary>
    Task<bool> DeleteAccountAsync(string userId);

    Task<RecordLookup> ReadRecordAsync(string userId, CancellationToken cancellationToken);

    /// <summary>Replaces the account's record when the account exists and the precondition holds, as one atomic step
    /// (two writers that read the same version cannot both succeed).</summary>
    Task<RecordWriteResult> WriteRecordAsync(string userId, string json, DateTimeOffset now, RecordPrecondition precondition);

    /// <summary>Null when the database answers and is sound; otherwise why the service is not ready.</summary>
    Task<string?> CheckReadinessAsync(CancellationToken cancellationToken);

    /// <summary>Whether the database was found damaged; once it is, every operation throws
    /// <see cref="StoreDamagedException"/>.</summary>
    StoreDamage Damage { get; }
}
