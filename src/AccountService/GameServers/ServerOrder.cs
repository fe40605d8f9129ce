namespace AccountService.GameServers;

/// <summary>Which server is less full, and what a renewal does to an entry: shared by every directory store.</summary>
internal static class ServerOrder
{
    /// <summary>Less full first (by share of capacity, then by players), then the larger server, then by address.</summary>
    public static int Compare(ServerEntry a, ServerEntry b, DateTimeOffset now)
    {
        int order = a.FillAt(now).CompareTo(b.FillAt(now));
        if (order == 0) order = a.LoadAt(now).CompareTo(b.LoadAt(now));
        if (order == 0) order = b.Capacity.CompareTo(a.Capacity);
        if (order == 0) order = string.CompareOrdinal(a.Address, b.Address);
        return order != 0 ? order : a.Port.CompareTo(b.Port);
    }

    /// <summary>
    /// The entry after a renewal: the reported count replaces the old one, and players who arrived since (the rise
    /// in the count) use up reservations, which otherwise last until they run out. A server of another version on
    /// the same address and port is another server: it starts without reservations.
    /// </summary>
    public static ServerEntry Renewed(ServerEntry? old, ServerRegistration registration, DateTimeOffset now, DateTimeOffset expiresAt)
    {
        int reserved = 0;
        var reservedUntil = DateTimeOffset.MinValue;
        if (old is not null && old.ReservedUntil > now && old.Version == registration.Version)
        {
            reserved = Math.Max(0, old.Reserved - Math.Max(0, registration.Players - old.Players));
            reservedUntil = old.ReservedUntil;
        }
        return new ServerEntry(registration.Address, registration.Port, registration.Players, registration.Capacity,
            registration.Version, expiresAt, reserved, reservedUntil);
    }
}
