namespace AccountService;

/// <summary>Settings of the game-server directory the account service keeps.</summary>
public sealed class ServerDirectoryOptions
{
    /// <summary>Shared secret game servers send to register ("Authorization: Bearer KEY"), at least 16 characters.
    /// Null: registrations are taken from this machine's loopback addresses only.</summary>
    public string? RegistrationKey { get; set; }

    /// <summary>How long an entry lives after its last renewal; servers renew three times within it.</summary>
    public TimeSpan EntryLifetime { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a player the directory sent to a server counts there before the server reports it.</summary>
    public TimeSpan ReservationHold { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Servers the directory lists at most; further new ones are refused until entries expire.</summary>
    public int MaxEntries { get; set; } = 10_000;

    /// <summary>Server picks one remote address may ask for per minute (each one reserves a place for a while).</summary>
    public int PickPermitLimitPerMinute { get; set; } = 120;

    /// <summary>The key held in a file (surrounding white space dropped).</summary>
    /// <exception cref="ArgumentException">The file cannot be read.</exception>
    public static string ReadKeyFile(string path)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"Cannot read the directory key file \"{path}\": {e.Message}");
        }
    }

    internal void Validate()
    {
        if (RegistrationKey is { Length: < 16 })
            throw new ArgumentException("The directory registration key must have at least 16 characters.", nameof(RegistrationKey));
        if (EntryLifetime < TimeSpan.FromSeconds(1) || EntryLifetime > TimeSpan.FromHours(1))
            throw new ArgumentOutOfRangeException(nameof(EntryLifetime), "Directory entries live from 1 s to 1 h.");
        if (ReservationHold < TimeSpan.Zero || ReservationHold > TimeSpan.FromHours(1))
            throw new ArgumentOutOfRangeException(nameof(ReservationHold), "Reservations are held from 0 s to 1 h.");
        if (MaxEntries < 1) throw new ArgumentOutOfRangeException(nameof(MaxEntries), "The directory must take at least one server.");
        if (PickPermitLimitPerMinute < 1)
            throw new ArgumentOutOfRangeException(nameof(PickPermitLimitPerMinute), "Rate limits must allow at least one request.");
    }
}
