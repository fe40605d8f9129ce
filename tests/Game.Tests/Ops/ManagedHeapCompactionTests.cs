namespace StreetPanic.Tests.Ops;

/// <summary>The server's minutely full collection runs only when the server allocated enough since the last one.</summary>
public sealed class ManagedHeapCompactionTests
{
    [Fact]
    public void A_full_collection_comes_after_a_megabyte_of_allocation_and_not_before()
    {
        long allocated = 5_000_000;
        var compaction = ManagedHeapCompaction.Manual(() => allocated);
        allocated += ManagedHeapCompaction.MinAllocatedBytes - 1;
        Assert.False(compaction.CollectIfDue());

        // The collection itself runs in the background and ends after the call returns.
        allocated += 1;
        Assert.True(compaction.CollectIfDue());
        // The count starts again from the collection.
        allocated += ManagedHeapCompaction.MinAllocatedBytes - 1;
        Assert.False(compaction.CollectIfDue());
    }
}
