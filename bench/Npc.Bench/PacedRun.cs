using System.Diagnostics;
using Engine;

namespace NpcBench;

/// <summary>
/// The same server frame timed four ways in one run, rounds alternating so every way sees the same machine load:
/// back to back (as a benchmark harness runs it); back to back with the data caches flushed between frames; paced
/// at 60 frames a second by spinning; and paced by the real loop's sleeps (as the live server runs). The ratio of
/// the last to the first is the live frame's cost over the benchmark's; the two in between tell how much of it
/// is data that went cold and how much is the sleep itself (a core woken up, its caches taken by others).
/// With a change named (<see cref="Changes"/>), only the paced frame is timed, with the change undone and as it
/// is, rounds alternating: before and after in the same run.
/// </summary>
internal static class PacedRun
{
    private const int FlushBytes = 64 << 20;

    /// <summary>Cuts of the server frame that can be undone for a before-and-after run: (name, set it on or off).</summary>
    public static readonly Dictionary<string, Action<World, bool>> Changes = new(StringComparer.Ordinal)
    {
        ["posing"] = (world, on) => Engine.Animation.AnimationSystem.Of(world).PosesRigs = !on,
        // The server's civilians' state machines not stepped (without it, stepped as before).
        ["civilian-machines"] = (world, on) =>
        {
            foreach (var npc in StreetPanic.NpcManager.instance!.npcs)
                if (npc is StreetPanic.Npc && npc.animator is { } machine) machine.Enabled = !on;
        },
    };

    public static int Run(int npcNum, int seconds, int rounds, string? change = null, float killsPerSecond = 0f, string? frameLog = null)
    {
        Action<World, bool>? toggle = null;
        if (change is not null && !Changes.TryGetValue(change, out toggle))
        {
            Console.Error.WriteLine($"No change \"{change}\"; known: {string.Join(", ", Changes.Keys)}.");
            return 2;
        }
        var game = ServerGame.Start(npcNum, hunters: npcNum > 0, killsPerSecond);
        // Let the JIT finish tiering the frame path before anything counts.
        for (int i = 0; i < 60 * 30; i++) game.Step();
        if (frameLog is not null) s_frameLog = new(rounds * seconds * 60 * 4);
        int killsBefore = game.Churn?.Kills ?? 0;
        _ = s_junk.Length;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var pausedBefore = GC.GetTotalPauseDuration();
        int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        int frames = seconds * 60;
        var ways = toggle is null
            ? new (string Name, Func<ServerGame, int, double[]> Run, List<double> Times)[]
            {
                ("tight", Tight, new()),
                ("tight, caches flushed", TightFlushed, new()),
                ("spin-paced at 60/s", SpinPaced, new()),
                ("paced at 60/s", Paced, new()),
            }
            :
            [
                ($"paced, without {change}", (g, n) => { toggle(g.Host.World, false); return Paced(g, n); }, new()),
                ($"paced, with {change}", (g, n) => { toggle(g.Host.World, true); return Paced(g, n); }, new()),
            ];
        for (int round = 0; round < rounds; round++)
            foreach (var way in ways) way.Times.AddRange(way.Run(game, frames));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (frameLog is not null) WriteFrameLog(frameLog);
        double paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        int allFrames = rounds * frames * ways.Length;
        string churn = game.Churn is { } c ? $", {c.Kills - killsBefore} kills ({killsPerSecond:0.#} a second)" : "";
        Console.WriteLine($"{npcNum} civilians{churn}, {rounds} rounds of {frames} frames each way, frame work time (load average {LoadAverage()}):");
        Console.WriteLine($"  allocated {allocated / allFrames} B a frame; collections {GC.CollectionCount(0) - collectionsBefore[0]}/{GC.CollectionCount(1) - collectionsBefore[1]}/{GC.CollectionCount(2) - collectionsBefore[2]} (young/middle/full), paused {paused:0.0} ms in all");
        foreach (var way in ways)
        {
            var sorted = way.Times.Order().ToArray();
            Console.WriteLine($"  {way.Name,-26} median {Us(Median(sorted)),8}, p99 {Us(sorted[(int)(sorted.Length * 0.99)]),8}, max {Us(sorted[^1]),8}, {Median(sorted) / Median(ways[0].Times.Order().ToArray()):0.00}x the first");
        }
        return 0;
    }

    private static double[] Tight(ServerGame game, int frames) => Timed(game, frames, static () => { });

    // Allocated before the measured rounds, so the frames' allocation count holds only the frames'.
    private static readonly byte[] s_junk = new byte[FlushBytes];

    private static double[] TightFlushed(ServerGame game, int frames)
    {
        var junk = s_junk;
        return Timed(game, frames, () =>
        {
            for (int j = 0; j < junk.Length; j += 64) junk[j]++;
        });
    }

    private static double[] SpinPaced(ServerGame game, int frames)
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        return Timed(game, frames, () =>
        {
            next += 1.0 / 60;
            while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(20);
        });
    }

    private static double[] Paced(ServerGame game, int frames)
    {
        var pacer = new FramePacer(60);
        return Timed(game, frames, pacer.WaitForNextFrame);
    }

    /// <summary>Times each frame's work alone; <paramref name="between"/> runs between frames, untimed.</summary>
    private static double[] Timed(ServerGame game, int frames, Action between)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            long t1 = Stopwatch.GetTimestamp();
            times[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            s_frameLog?.Add((t0, t1));
            between();
        }
        return times;
    }

    // "--frame-log FILE": every timed frame's start and end on the monotonic clock, to line up with a profiler's samples.
    private static List<(long Start, long End)>? s_frameLog;

    private static void WriteFrameLog(string path)
    {
        double toNs = 1e9 / Stopwatch.Frequency;
        File.WriteAllLines(path, s_frameLog!.Select(f => $"{f.Start * toNs:0} {f.End * toNs:0}"));
    }

    private static double Median(double[] sorted) => sorted[sorted.Length / 2];

    private static string Us(double ms) => ms >= 1 ? $"{ms:0.00} ms" : $"{ms * 1000:0} µs";

    internal static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
