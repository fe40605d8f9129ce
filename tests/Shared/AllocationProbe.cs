namespace Tests.Shared;

/// <summary>Counts the bytes a thread allocates while a piece of warm, steady-state work runs.</summary>
/// <remarks>The runtime's per-thread count can move by up to one allocation buffer (about 8 KB) when another
/// thread's collection retires this thread's buffer in the middle of a run, and a method compiled again on a busy
/// machine can allocate once. A steady allocation shows in every run, so the least of a few runs is the honest
/// figure.</remarks>
public static class AllocationProbe
{
    /// <summary>Runs <paramref name="work"/> <paramref name="runs"/> times on the calling thread and returns the
    /// bytes each run allocated there, least first.</summary>
    public static long[] BytesPerRun(Action work, int runs = 3) =>
        BytesPerRun(work, GC.GetAllocatedBytesForCurrentThread, runs);

    /// <summary>As <see cref="BytesPerRun(Action, int)"/>, reading the count with <paramref name="threadBytes"/>
    /// (for work that runs on another thread, such as a peer's own frame thread).</summary>
    public static long[] BytesPerRun(Action work, Func<long> threadBytes, int runs = 3)
    {
        var bytes = new long[runs];
        for (int run = 0; run < runs; run++)
        {
            long before = threadBytes();
            work();
            bytes[run] = threadBytes() - before;
        }
        Array.Sort(bytes);
        return bytes;
    }

    /// <summary>Fails unless at least one run allocated nothing, naming every run's bytes.</summary>
    public static void AssertNone(long[] bytesPerRun) =>
        Assert.True(bytesPerRun[0] == 0, "bytes allocated per run: " + string.Join(", ", bytesPerRun));
}
