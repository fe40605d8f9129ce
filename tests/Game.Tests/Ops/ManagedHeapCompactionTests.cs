/*
 * Drives ManagedHeapCompaction through its Manual factory, with allocation, player count and time
 * all set by the test, so no real collection or waiting is involved. Server holds the numbers that
 * the upkeep reads and the list of collections it asks for. A test changes those numbers, calls
 * CollectIfDue with a moment in time, and checks both the returned kind and, at the end, the whole
 * list.
 */
namespace StreetPanic.Tests.Ops;

/// <summary>The server's own full collections: compacting while it is empty, in the background once a minute while
/// players are connected, each only after a megabyte of allocation since the last one.</summary>
public sealed class ManagedHeapCompactionTests
{
    /// <summary>
    /// Taken from the class under test, as are the two waits, so the boundary checks follow if
    /// these limits are changed.
    /// </summary>
    private const long Megabyte = ManagedHeapCompaction.MinAllocatedBytes;
    private static readonly TimeSpan Empty = ManagedHeapCompaction.EmptyEvery;
    private static readonly TimeSpan InPlay = ManagedHeapCompaction.InPlayEvery;
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    private sealed class Server
    {
        /// <summary>
        /// Starts well above zero, so the first check shows that the count runs from the reading at
        /// creation and not from zero.
        /// </summary>
        public long Allocated = 5_000_000;
        public int Players;
        public readonly List<ManagedHeapCompaction.Collection> Collections = [];
        public readonly ManagedHeapCompaction Upkeep;

        /// <summary>
        /// Field initializers run before this body, so the counter and the list are ready when
        /// Manual gets them. The lambdas read the fields at call time, which lets a test change
        /// them afterwards.
        /// </summary>
        public Server() => Upkeep = ManagedHeapCompaction.Manual(() => Allocated, () => Players, Collections.Add);
    }

    [Fact]
    public void An_empty_server_compacts_after_a_megabyte_and_at_most_every_few_seconds()
    {
        var server = new Server();
        server.Allocated += Megabyte - 1;
        // The wait is over but one byte is missing. The refusal does not restart the wait, since
        // the same moment succeeds below once that byte is there.
        Assert.Equal(ManagedHeapCompaction.Collection.None, server.Upkeep.CollectIfDue(Empty));
        server.Allocated += 1;
        Assert.Equal(ManagedHeapCompaction.Collection.None, server.Upkeep.CollectIfDue(Empty - Second));
        Assert.Equal(ManagedHeapCompaction.Collection.Compacting, server.Upkeep.CollectIfDue(Empty));
        // The count starts again from the collection, and so does the wait.
        server.Allocated += Megabyte - 1;
        // Long past the wait, so only the missing byte can hold it back. The next call goes back
        // to an earlier moment to test the wait alone: the last collection was at Empty, so the
        // next is due at 2 * Empty.
        Assert.Equal(ManagedHeapCompaction.Collection.None, server.Upkeep.CollectIfDue(3 * Empty));
        server.Allocated += 1;
        Assert.Equal(ManagedHeapCompaction.Collection.None, server.Upkeep.CollectIfDue(2 * Empty - Second));
        Assert.Equal(ManagedHeapCompaction.Collection.Compacting, server.Upkeep.CollectIfDue(3 * Empty));
        Assert.Equal([ManagedHeapCompaction.Collection.Compacting, ManagedHeapCompaction.Collection.Compacting], server.Collections);
    }

    [Fact]
    public void In_play_the_collection_is_in_the_background_a_minute_after_the_last_of_either_kind()
    {
        var server = new Server();
        server.Allocated += Megabyte;
        var start = Empty;
        Assert.Equal(ManagedHeapCompaction.Collection.Compacting, server.Upkeep.CollectIfDue(start));

        server.Players = 3;
        server.Allocated += 10 * Megabyte;
        // Ten times the needed allocation and more than the empty server's wait have passed, so
        // only the longer wait in play holds it back, counted from the compacting collection.
        Assert.Equal(ManagedHeapCompaction.Collection.None, server.Upkeep.CollectIfDue(start + InPlay - Second));
        Assert.Equal(ManagedHeapCompaction.Collection.Background, server.Upkeep.CollectIfDue(start + InPlay));

        // The last player leaving: compacting as soon as the empty server's wait is over.
        server.Allocated += Megabyte;
        server.Players = 0;
        // The shorter wait counts from the background collection at start + InPlay, so either kind
        // restarts the wait for the other.
        Assert.Equal(ManagedHeapCompaction.Collection.None, server.Upkeep.CollectIfDue(start + InPlay + Empty - Second));
        Assert.Equal(ManagedHeapCompaction.Collection.Compacting, server.Upkeep.CollectIfDue(start + InPlay + Empty));
        Assert.Equal([ManagedHeapCompaction.Collection.Compacting, ManagedHeapCompaction.Collection.Background, ManagedHeapCompaction.Collection.Compacting], server.Collections);
    }
}
