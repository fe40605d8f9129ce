/*
 * Starts a fresh server for an empty stage and another for the requested population, times 600
 * frames of each and prints the median, 95th percentile and allocation per frame.
 */
using System.Diagnostics;

namespace NpcBench;

/// <summary>A quick look without the benchmark harness: median frame time of the server with and without its NPCs.</summary>
internal static class QuickRun
{
    public static int Run(int npcNum)
    {
        foreach (var n in new[] { 0, npcNum })
        {
            var game = ServerGame.Start(n, hunters: n > 0);
            var times = new double[600];
            // Read after the times array is created, which keeps that array out of the count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                game.Step();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            // The sorted array makes these plain lookups: index 300 for the median, index 570 for
            // p95.
            Console.WriteLine($"{n,5} civilians: median {times[times.Length / 2]:F3} ms, p95 {times[(int)(times.Length * 0.95)]:F3} ms, {bytes / times.Length} bytes/frame");
        }
        return 0;
    }
}
