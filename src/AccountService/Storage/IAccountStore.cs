namespace AccountService.Storage;

/// <summary>A record read: whether the account still exists, and its node's JSON if the node exists.</summary>
internal readonly record struct RecordLookup(bool AccountExists, string? Json);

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

    /// <summary>Replaces the account's record; false (and nothing written) if the account no longer exists.</summary>
    Task<bool> WriteRecordAsync(string userId, string json, DateTimeOffset now);

    /// <summary>True when the database answers.</summary>
    Task<bool> IsReadyAsync(CancellationToken cancellationToken);
}
