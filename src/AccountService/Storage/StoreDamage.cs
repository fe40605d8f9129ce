namespace AccountService.Storage;

/// <summary>
/// Whether a store's database was found damaged, why, and where a copy of the damaged files was put. Set once, from
/// the start-up check or from the first storage error that reports corruption; never cleared while the service runs.
/// </summary>
internal sealed class StoreDamage
{
    /// <summary>The reason given to callers and to readiness checks; the log line says more (what the check found,
    /// where the copy is).</summary>
    public const string DamagedDatabase =
        "The account database is damaged: sign-in is unavailable until it is restored, and nothing is written into it.";

    private string? _reason;

    /// <summary>Raised once, on the thread that found the damage, with the reason.</summary>
    public event Action<string>? Found;

    public string? Reason => Volatile.Read(ref _reason);

    public bool IsDamaged => Reason is not null;

    /// <summary>Records the damage; false when it was already known (the first reason stays).</summary>
    public bool TryMark(string reason)
    {
        if (Interlocked.CompareExchange(ref _reason, reason, null) is not null) return false;
        Found?.Invoke(reason);
        return true;
    }

    public void ThrowIfDamaged()
    {
        if (Reason is { } reason) throw new StoreDamagedException(reason);
    }
}
