using System.Collections.Concurrent;

namespace AccountService.Http;

/// <summary>
/// A token bucket per account for record writes: <c>burst</c> writes at once, refilled at <c>perSecond</c>. Play
/// writes once per kill, far below the default; the limit stops one account from flooding the database. Time comes from
/// the service's clock. The buckets live in this process only: with several instances behind one address an account
/// gets each instance's allowance, which still bounds it, and sharing the counts would cost a database round trip on
/// every write.
/// </summary>
internal sealed class RecordWriteLimiter
{
    // Past this many accounts, buckets that have refilled completely are dropped (they hold nothing worth keeping).
    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly double _burst;
    private readonly double _perSecond;
    private int _acquiresSincePrune;

    public RecordWriteLimiter(int burst, double perSecond, TimeProvider clock)
    {
        _burst = burst;
        _perSecond = perSecond;
        _clock = clock;
    }

    /// <summary>Takes one write from the account's bucket; false, with the wait until one is free, when it is empty.</summary>
    public bool TryAcquire(string userId, out TimeSpan retryAfter)
    {
        var now = _clock.GetUtcNow();
        var bucket = _buckets.GetOrAdd(userId, static (_, state) => new Bucket(state.Burst, state.Now), (Burst: _burst, Now: now));
        bool acquired;
        lock (bucket)
        {
            bucket.Refill(now, _burst, _perSecond);
            acquired = bucket.Tokens >= 1;
            if (acquired) bucket.Tokens -= 1;
            retryAfter = acquired ? TimeSpan.Zero : TimeSpan.FromSeconds((1 - bucket.Tokens) / _perSecond);
        }
        if (Interlocked.Increment(ref _acquiresSincePrune) >= 1024 && _buckets.Count > PruneAbove) Prune(now);
        return acquired;
    }

    private void Prune(DateTimeOffset now)
    {
        Interlocked.Exchange(ref _acquiresSincePrune, 0);
        foreach (var (userId, bucket) in _buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, _burst, _perSecond);
                if (bucket.Tokens >= _burst) _buckets.TryRemove(new KeyValuePair<string, Bucket>(userId, bucket));
            }
        }
    }

    private sealed class Bucket(double tokens, DateTimeOffset refilledAt)
    {
        public double Tokens = tokens;
        private DateTimeOffset _refilledAt = refilledAt;

        public void Refill(DateTimeOffset now, double burst, double perSecond)
        {
            var elapsed = (now - _refilledAt).TotalSeconds;
            if (elapsed <= 0) return;
            Tokens = Math.Min(burst, Tokens + elapsed * perSecond);
            _refilledAt = now;
        }
    }
}
