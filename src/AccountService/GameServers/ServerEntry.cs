namespace AccountService.GameServers;

/// <summary>
/// One game server in the directory: where players connect, how many play there of how many it takes, and the game
/// version it speaks. <see cref="Reserved"/> counts players the directory sent there since it last heard the count,
/// until <see cref="ReservedUntil"/>, so a crowd asking at once is spread instead of all sent to one server.
/// </summary>
public sealed record ServerEntry(
    string Address,
    int Port,
    int Players,
    int Capacity,
    string Version,
    DateTimeOffset ExpiresAt,
    int Reserved,
    DateTimeOffset ReservedUntil)
{
    /// <summary>Players counted at <paramref name="now"/>: the reported ones and the still-held reservations.</summary>
    public int LoadAt(DateTimeOffset now) => Players + (ReservedUntil > now ? Reserved : 0);

    public bool HasRoomAt(DateTimeOffset now) => LoadAt(now) < Capacity;

    /// <summary>How full it is, 0 to 1 (and above while reservations overshoot).</summary>
    public double FillAt(DateTimeOffset now) => LoadAt(now) / (double)Capacity;
}
