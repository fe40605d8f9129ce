namespace Engine;

/// <summary>
/// Keeps one source (a connection, a library) from flooding the log: each kind of line gets a burst and then a
/// steady trickle (a token bucket). Lines past that are not written but counted, and the count is written as one
/// "Suppressed N similar lines" line when the kind is let through again or once it has been quiet for a while.
/// The caller asks before it builds its line, so a suppressed line costs no formatting. Kinds are the caller's
/// fixed texts (one per call site), so their number stays small. Not thread-safe: one owner thread.
/// </summary>
public sealed class LogRateLimiter
{
    public const int DefaultBurst = 20;
    public const double DefaultPerSecond = 1;
    /// <summary>A suppressed kind this long without another line has its count written.</summary>
    public const double QuietSeconds = 1;
    /// <summary>Kinds past this many share one limit (<see cref="OtherKinds"/>), so made-up kinds cannot grow the table.</summary>
    public const int MaxKinds = 64;
    public const string OtherKinds = "(other kinds)";

    private readonly Dictionary<string, KindState> _kinds = new(StringComparer.Ordinal);
    private readonly Func<double> _clock;
    private bool _anySuppressed;

    /// <param name="clock">Seconds, never going back (a world's real time, or a test's own).</param>
    public LogRateLimiter(string source, Func<double> clock, int burst = DefaultBurst, double perSecond = DefaultPerSecond)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        if (!(perSecond >= 0)) throw new ArgumentOutOfRangeException(nameof(perSecond));
        _clock = clock;
        Source = source;
        Burst = burst;
        PerSecond = perSecond;
    }

    /// <summary>Named in the summary lines ("connection 3").</summary>
    public string Source { get; }
    public int Burst { get; }
    public double PerSecond { get; }

    /// <summary>Lines not written so far, over all kinds.</summary>
    public long SuppressedTotal { get; private set; }

    /// <summary>
    /// True when a line of <paramref name="kind"/> may be written now; false when it is suppressed and counted.
    /// <paramref name="level"/> is the level its summary is written at.
    /// </summary>
    public bool Allow(string kind, LogLevel level = LogLevel.Info)
    {
        double now = _clock();
        if (!_kinds.TryGetValue(kind, out var state))
        {
            if (_kinds.Count >= MaxKinds - 1) kind = OtherKinds;
            if (!_kinds.TryGetValue(kind, out state))
            {
                state = new KindState { Tokens = Burst, RefilledAt = now };
                _kinds[kind] = state;
            }
        }
        if (now > state.RefilledAt)
        {
            state.Tokens = Math.Min(Burst, state.Tokens + (now - state.RefilledAt) * PerSecond);
            state.RefilledAt = now;
        }
        if (level > state.Level) state.Level = level;
        if (state.Tokens >= 1)
        {
            state.Tokens -= 1;
            if (state.Suppressed > 0) WriteSummary(kind, state);
            return true;
        }
        state.Suppressed++;
        state.SuppressedAt = now;
        SuppressedTotal++;
        _anySuppressed = true;
        return false;
    }

    /// <summary>Writes the count of every kind that has been quiet for <see cref="QuietSeconds"/> (call now and then).</summary>
    public void Report()
    {
        if (!_anySuppressed) return;
        double now = _clock();
        bool still = false;
        foreach (var (kind, state) in _kinds)
        {
            if (state.Suppressed == 0) continue;
            if (now - state.SuppressedAt >= QuietSeconds) WriteSummary(kind, state);
            else still = true;
        }
        _anySuppressed = still;
    }

    /// <summary>Writes every count still open (the source is going away).</summary>
    public void ReportAll()
    {
        if (!_anySuppressed) return;
        foreach (var (kind, state) in _kinds)
            if (state.Suppressed > 0) WriteSummary(kind, state);
        _anySuppressed = false;
    }

    private void WriteSummary(string kind, KindState state)
    {
        Log.Write(state.Level, $"Suppressed {state.Suppressed} similar lines from {Source}: {kind}");
        state.Suppressed = 0;
    }

    private sealed class KindState
    {
        public double Tokens;
        public double RefilledAt;
        public double SuppressedAt;
        public long Suppressed;
        public LogLevel Level;
    }
}
