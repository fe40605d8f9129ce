using Engine;

namespace StreetPanic;

/// <summary>
/// A full collection of the managed heap in the background once a minute, on a thread-pool timer, when at least a
/// megabyte was allocated since the last one. The server allocates only some tens of KB a second off the frame
/// path (its HTTP calls, the stats line, scrapes), so the collector's own triggers come minutes apart and never
/// reach the older generations: the objects that live for minutes (players' and NPCs' network state, requests)
/// die there, and in 25 minutes of 32 players the heap's resident range grew from 26 to 34 MiB of dead objects
/// while the live heap stayed at 10-12 MB. Collected each minute, the dead space is reused and the range stays
/// flat (22-24 MiB). The collector marks beside the frame: its pauses were 4-6 ms at 2,000 civilians (the stats
/// line's gcPauseMs); an idle server (nothing allocated) is not collected.
/// </summary>
public sealed class ManagedHeapCompaction : IAsyncDisposable
{
    public static readonly TimeSpan Every = TimeSpan.FromMinutes(1);
    public const long MinAllocatedBytes = 1 << 20;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Func<long> _allocatedBytes;
    private long _allocatedAtLast;

    private ManagedHeapCompaction(bool run, Func<long> allocatedBytes)
    {
        _allocatedBytes = allocatedBytes;
        _allocatedAtLast = allocatedBytes();
        _loop = run ? Task.Run(RunAsync) : Task.CompletedTask;
    }

    public static ManagedHeapCompaction Start()
    {
        Log.Info($"ManagedHeap: a full collection every {Every.TotalSeconds:0} s while the server allocates");
        return new ManagedHeapCompaction(run: true, () => GC.GetTotalAllocatedBytes());
    }

    /// <summary>Without the timer, with the bytes allocated so far told by <paramref name="allocatedBytes"/>:
    /// <see cref="CollectIfDue"/> is called by hand (tests).</summary>
    public static ManagedHeapCompaction Manual(Func<long> allocatedBytes) => new(run: false, allocatedBytes);

    /// <summary>Collects fully when at least <see cref="MinAllocatedBytes"/> were allocated since the last time;
    /// whether it did.</summary>
    public bool CollectIfDue()
    {
        if (_allocatedBytes() - _allocatedAtLast < MinAllocatedBytes) return false;
        // In the background: the collector marks beside the frame and stops the threads only briefly.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
        _allocatedAtLast = _allocatedBytes();
        return true;
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false)) _ = CollectIfDue();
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
