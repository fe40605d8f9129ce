using Engine;

namespace StreetPanic;

/// <summary>
/// Full collections of the managed heap that the collector's own triggers would not make in time, on a thread-pool
/// timer, each only after at least a megabyte was allocated since the last one (an idle server is left alone):
/// <list type="bullet">
/// <item>While nobody is connected (start-up, after the last player left), a blocking compacting one at most every
/// ten seconds: nobody sees its pause, and the free space it leaves is given back rather than kept.</item>
/// <item>While players are connected, a background one once a minute. The server allocates only some tens of KB a
/// second off the frame path (its HTTP calls, the stats line, scrapes), so the collector's own triggers come
/// minutes apart and never reach the older generations, where the objects that live for minutes (players' and
/// NPCs' network state, requests) die: without it the heap's resident range grew from 26 to 34 MiB in 25 minutes
/// of 32 players while the live heap stayed at 10-12 MB. A background collection marks beside the frame (its two
/// short stops were 0.3-9 ms at 2,000 civilians) and does not compact: the free space it leaves is reused, and
/// with the runtime configuration's small regions the range stays flat. The collector may still run a request
/// blocking (at 100 civilians about one in five, 8-30 ms; at 2,000 one in about 35, 85 ms, on a loaded machine).</item>
/// </list>
/// </summary>
public sealed class ManagedHeapCompaction : IAsyncDisposable
{
    public static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan EmptyEvery = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan InPlayEvery = TimeSpan.FromMinutes(1);
    public const long MinAllocatedBytes = 1 << 20;

    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Func<long> _allocatedBytes;
    private readonly Func<int> _players;
    private readonly Action<Collection> _collect;
    private long _allocatedAtLast;
    private TimeSpan _lastAt;

    /// <summary>What <see cref="CollectIfDue"/> did.</summary>
    public enum Collection
    {
        None,
        /// <summary>Blocking and compacting: the server was empty.</summary>
        Compacting,
        /// <summary>In the background, not compacting: players were connected.</summary>
        Background,
    }

    private ManagedHeapCompaction(bool run, Func<long> allocatedBytes, Func<int> players, Action<Collection> collect)
    {
        _allocatedBytes = allocatedBytes;
        _players = players;
        _collect = collect;
        _allocatedAtLast = allocatedBytes();
        _loop = run ? Task.Run(RunAsync) : Task.CompletedTask;
    }

    /// <summary>Starts the timer; <paramref name="players"/> tells how many players are connected (any thread).</summary>
    public static ManagedHeapCompaction Start(Func<int> players)
    {
        Log.Info($"ManagedHeap: while the server allocates, a compacting collection every {EmptyEvery.TotalSeconds:0} s while nobody is connected, a background one every {InPlayEvery.TotalSeconds:0} s in play");
        return new ManagedHeapCompaction(run: true, () => GC.GetTotalAllocatedBytes(), players, CollectNow);
    }

    /// <summary>Without the timer, with the allocation and the players told by the callers and the collections
    /// handed to <paramref name="collect"/>: <see cref="CollectIfDue"/> is called by hand (tests).</summary>
    public static ManagedHeapCompaction Manual(Func<long> allocatedBytes, Func<int> players, Action<Collection> collect) =>
        new(run: false, allocatedBytes, players, collect);

    /// <summary>Collects when due at <paramref name="now"/> (time since the start): compacting when nobody is
    /// connected (at most every <see cref="EmptyEvery"/>), in the background at most every <see cref="InPlayEvery"/>
    /// otherwise, each time only after <see cref="MinAllocatedBytes"/> were allocated since the last collection.</summary>
    public Collection CollectIfDue(TimeSpan now)
    {
        if (_allocatedBytes() - _allocatedAtLast < MinAllocatedBytes) return Collection.None;
        bool empty = _players() == 0;
        if (now - _lastAt < (empty ? EmptyEvery : InPlayEvery)) return Collection.None;
        var collection = empty ? Collection.Compacting : Collection.Background;
        _collect(collection);
        _allocatedAtLast = _allocatedBytes();
        _lastAt = now;
        return collection;
    }

    private static void CollectNow(Collection collection)
    {
        if (collection == Collection.Compacting) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // In the background: the collector marks beside the frame and stops the threads only briefly.
        else GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Tick);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false)) _ = CollectIfDue(clock.Elapsed);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }
}
