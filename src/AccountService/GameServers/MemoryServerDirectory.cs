/*
 * Keeps the live servers in a dictionary keyed by address and port, with one lock held for the
 * whole of each operation that touches it. Entries are immutable records, so a renewal or a pick
 * stores a new record in place of the old one, and records already handed out do not change.
 * Expired entries have no timer: renewals and listings sweep them out, while picks merely skip
 * them. Ordering and the treatment of reservations on renewal come from ServerOrder.
 */
namespace AccountService.GameServers;

/// <summary>The directory in this process's memory: right for one service instance (the embedded database).</summary>
internal sealed class MemoryServerDirectory(int maxEntries) : IServerDirectory
{
    private readonly Dictionary<(string Address, int Port), ServerEntry> _entries = new();
    private readonly object _gate = new();

    public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task<RenewOutcome> RenewAsync(ServerRegistration registration, DateTimeOffset now, DateTimeOffset expiresAt,
        CancellationToken cancellationToken)
    {
        var key = (registration.Address, registration.Port);
        lock (_gate)
        {
            // The sweep must come before the count, or dead entries would keep new servers out. It
            // also makes a server that returns after expiring count as Listed, without its old
            // reservations.
            DropExpired(now);
            bool known = _entries.TryGetValue(key, out var old);
            if (!known && _entries.Count >= maxEntries) return Task.FromResult(RenewOutcome.Full);
            // For a new server old is null, and Renewed then starts it with no reservations.
            _entries[key] = ServerOrder.Renewed(old, registration, now, expiresAt);
            return Task.FromResult(known ? RenewOutcome.Renewed : RenewOutcome.Listed);
        }
    }

    public Task<bool> RemoveAsync(string address, int port, CancellationToken cancellationToken)
    {
        lock (_gate) return Task.FromResult(_entries.Remove((address, port)));
    }

    public Task<ServerEntry?> PickAsync(string version, DateTimeOffset now, DateTimeOffset reserveUntil, CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            ServerEntry? best = null;
            foreach (var entry in _entries.Values)
            {
                if (entry.ExpiresAt <= now || entry.Version != version || !entry.HasRoomAt(now)) continue;
                if (best is null || ServerOrder.Compare(entry, best, now) < 0) best = entry;
            }
            if (best is null) return Task.FromResult<ServerEntry?>(null);
            // Reservations share one deadline, which each pick moves on: 2 still held become 3,
            // all until reserveUntil, while 2 that have lapsed are dropped and the count restarts
            // at 1.
            var picked = best with { Reserved = (best.ReservedUntil > now ? best.Reserved : 0) + 1, ReservedUntil = reserveUntil };
            _entries[(best.Address, best.Port)] = picked;
            return Task.FromResult<ServerEntry?>(picked);
        }
    }

    public Task<IReadOnlyList<ServerEntry>> ListAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            DropExpired(now);
            // A copy, so the caller can read it after the lock is released.
            var list = _entries.Values.ToList();
            list.Sort((a, b) => ServerOrder.Compare(a, b, now));
            return Task.FromResult<IReadOnlyList<ServerEntry>>(list);
        }
    }

    private void DropExpired(DateTimeOffset now)
    {
        // Keys are collected first and removed afterwards, so the loop does not change the
        // dictionary it walks. The list is created only when something has expired.
        List<(string, int)>? expired = null;
        foreach (var (key, entry) in _entries)
            if (entry.ExpiresAt <= now) (expired ??= []).Add(key);
        if (expired is null) return;
        foreach (var key in expired) _entries.Remove(key);
    }
}
