namespace AccountService.GameServers;

/// <summary>
/// The live game servers. Entries expire when their renewals stop; every query ignores expired entries. Kept in the
/// service's memory with the embedded database (one instance), and in PostgreSQL when several instances share it.
/// </summary>
internal enum RenewOutcome { Listed, Renewed, Full }

internal interface IServerDirectory
{
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Adds or renews the entry of <see cref="ServerRegistration.Address"/>:<see cref="ServerRegistration.Port"/> until
    /// <paramref name="expiresAt"/>. Players who arrived since the last renewal use up reservations made for them.
    /// <see cref="RenewOutcome.Full"/> when the directory is full and the server is not in it yet.
    /// </summary>
    Task<RenewOutcome> RenewAsync(ServerRegistration registration, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken cancellationToken);

    /// <summary>Removes a server at once (it is stopping). False when it was not listed.</summary>
    Task<bool> RemoveAsync(string address, int port, CancellationToken cancellationToken);

    /// <summary>
    /// The least-full live server of <paramref name="version"/> with room, with one more player reserved on it until
    /// <paramref name="reserveUntil"/>; null when none has room.
    /// </summary>
    Task<ServerEntry?> PickAsync(string version, DateTimeOffset now, DateTimeOffset reserveUntil, CancellationToken cancellationToken);

    /// <summary>Every live server, least full first.</summary>
    Task<IReadOnlyList<ServerEntry>> ListAsync(DateTimeOffset now, CancellationToken cancellationToken);
}
