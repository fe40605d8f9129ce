/*
 * Warms up a server, then steps it for the requested frames while a listener tallies the runtime's
 * allocation samples by type. Bytes per frame come from the calling thread's own allocation
 * counter, whereas the samples cover the whole process, so the two need not agree.
 */
using System.Diagnostics.Tracing;

namespace NpcBench;

/// <summary>
/// "allocs": which types the server frame allocates, by the runtime's allocation samples (one about every 100 KB
/// allocated), over the given frames after the warm-up; with churn the per-kill costs show.
/// </summary>
internal static class AllocationRun
{
    public static int Run(int npcNum, int frames, float killsPerSecond)
    {
        var game = ServerGame.Start(npcNum, hunters: npcNum > 0, killsPerSecond);
        for (int i = 0; i < 60 * 30; i++) game.Step();
        // Created after the 1800 warm-up frames, so their allocations are not sampled.
        using var listener = new AllocationSampler();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) game.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{npcNum} civilians, {killsPerSecond} kills a second: {bytes / frames} B a frame over {frames} frames; samples by type:");
        foreach (var (type, count) in listener.Counts.OrderByDescending(p => p.Value).Take(30)) Console.WriteLine($"  {count,5} {type}");
        return 0;
    }

    private sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime emits allocation ticks at Verbose level; a lower level would leave
            // Counts empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event name.
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int at = e.PayloadNames!.IndexOf("TypeName");
            string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
            // Callbacks run on the thread that raises the event, so updates need the lock.
            lock (Counts) Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }
}
