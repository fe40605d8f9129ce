/*
 * Runs one flood against a server process started for it and returns the figures of the quiet and
 * the flood window side by side. Both clients are pumped on the calling thread, so one loop moves
 * their packets, ticks the flood and reconnects the hostile client. The windows are marked by
 * output line counts while the server runs, and its stats lines are read back after it has
 * stopped. A server or client that does not get ready in time ends the run with null.
 */
using System.Diagnostics;
using System.Globalization;
using StreetPanic;

namespace FloodBench;

/// <summary>
/// One flood against a fresh dedicated server: a fair client and the hostile one join; a quiet window is measured
/// as the baseline, then the flood window; the server's frame work time ("--stats"), its log file and output
/// growth, its resident memory and what the fair client received are compared between the two windows.
/// </summary>
internal static class FloodRun
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// QuietP99Ms and FloodP99Ms are medians over the stats lines of a window, so a single bad
    /// second hardly moves them; FloodWorstP99Ms and FloodMaxMs are the highest values in the flood
    /// window. The byte counts are growth since just before the flood began.
    /// </summary>
    public sealed record Result(string Flood, double QuietP99Ms, double FloodP99Ms, double FloodWorstP99Ms, double FloodMaxMs,
        long LogFileBytes, long OutputBytes, long ResidentBefore, long ResidentPeak, bool FairStayed,
        double FairQuietBps, double FairFloodBps, int HostileDrops);

    public static Result? Run(Flood flood, int port, double quietSeconds, double floodSeconds, IReadOnlyList<string> serverArgs, bool keep)
    {
        var folder = Directory.CreateTempSubdirectory("flood-bench-").FullName;
        using var server = ServerChild.Start(port, folder, serverArgs);
        RawClient? fair = null;
        try
        {
            if (!server.WaitForLine(LocalServerProcess.ReadyLine, StartPatience))
            {
                Console.Error.WriteLine($"{flood.Name}: the server did not reach the game.");
                return null;
            }
            fair = RawClient.Start(port, NetworkController.GameVersionKey);
            flood.Hostile = RawClient.Start(port, NetworkController.GameVersionKey);
            // Both joins share one limit of 20 seconds; the clients only make progress while they
            // are pumped here.
            var joined = Stopwatch.StartNew();
            while ((fair.AvatarId is null || flood.Hostile.AvatarId is null) && joined.Elapsed < TimeSpan.FromSeconds(20)) Pump(fair, flood);
            if (fair.AvatarId is null || flood.Hostile.AvatarId is null)
            {
                Console.Error.WriteLine($"{flood.Name}: the clients did not get their avatars (fair: {fair.Describe()}; hostile: {flood.Hostile.Describe()}).");
                return null;
            }
            // One second between the joins and the first mark, so that the traffic of joining does
            // not raise the quiet figures.
            PumpFor(1.0, fair, flood, tick: false);

            int quietFrom = server.LineCount;
            long fairQuiet0 = fair.BytesReceived;
            PumpFor(quietSeconds, fair, flood, tick: false);
            int quietTo = server.LineCount;
            double fairQuietBps = (fair.BytesReceived - fairQuiet0) / quietSeconds;

            // Read before Begin, because a flood may already open its connections there.
            long log0 = server.LogFileBytes, out0 = server.OutputBytes, rss0 = server.ResidentBytes(), fair0 = fair.BytesReceived;
            long peak = rss0;
            flood.Begin(port);
            var clock = Stopwatch.StartNew();
            var sampled = Stopwatch.StartNew();
            var reconnect = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < floodSeconds)
            {
                Pump(fair, flood);
                flood.Tick();
                // WasConnected keeps a client that is still connecting from being counted as a
                // drop. The 100 ms limit bounds reconnecting to about ten times a second.
                if (flood.Hostile is { IsConnected: false, WasConnected: true } lost && reconnect.ElapsedMilliseconds >= 100)
                {
                    // A persistent attacker comes straight back.
                    flood.Drops++;
                    flood.LastLoss = lost.LostBecause;
                    lost.Dispose();
                    flood.Hostile = RawClient.Start(port, NetworkController.GameVersionKey);
                    reconnect.Restart();
                }
                // Sampled at most ten times a second, so a shorter spike in memory can go unseen.
                if (sampled.ElapsedMilliseconds >= 100)
                {
                    peak = Math.Max(peak, server.ResidentBytes());
                    sampled.Restart();
                }
            }
            // Marked before End and the wait below: stats lines printed after this point stay out
            // of the flood figures, while the log and output growth still includes those two
            // seconds.
            int floodTo = server.LineCount;
            double fairFloodBps = (fair.BytesReceived - fair0) / floodSeconds;
            flood.End();
            // Let the server's log writer catch up with what the flood made.
            PumpFor(2.0, fair, flood, tick: false);
            long logBytes = server.LogFileBytes - log0, outBytes = server.OutputBytes - out0;
            // Read before the server is stopped, which would end the fair client's connection too.
            bool fairStayed = fair.IsConnected;
            server.Stop();

            // The marks cut the output into windows: with quietFrom 40 and quietTo 45, five lines
            // from 40 on are the quiet window, and the flood window starts at 45.
            var quiet = Stats(server.LinesFrom(quietFrom).Take(quietTo - quietFrom));
            var during = Stats(server.LinesFrom(quietTo).Take(floodTo - quietTo));
            // Max throws on an empty sequence, so a window without stats lines gives 0, as Median
            // does.
            return new Result(flood.Name, Median(quiet.Select(s => s.P99)), Median(during.Select(s => s.P99)),
                during.Count == 0 ? 0 : during.Max(s => s.P99), during.Count == 0 ? 0 : during.Max(s => s.Max),
                logBytes, outBytes, rss0, peak, fairStayed, fairQuietBps, fairFloodBps, flood.Drops);
        }
        finally
        {
            fair?.Dispose();
            flood.Hostile?.Dispose();
            // Disposed here, ahead of the using, because the server's log file lies in the folder
            // that is deleted next.
            server.Dispose();
            if (keep) Console.WriteLine($"    kept the server's folder: {folder}");
            else
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// The sleep paces the whole run: the flood loop ticks once per Pump, so a flood gets at most
    /// about one tick a millisecond, and fewer when the sleep takes longer.
    /// </summary>
    private static void Pump(RawClient fair, Flood flood)
    {
        fair.Pump();
        flood.Hostile?.Pump();
        Thread.Sleep(1);
    }

    private static void PumpFor(double seconds, RawClient fair, Flood flood, bool tick)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Pump(fair, flood);
            if (tick) flood.Tick();
        }
    }

    private readonly record struct Second(double P99, double Max);

    /// <summary>
    /// Lines without the stats prefix are skipped. "p99Ms=1.5 maxMs=8" after the prefix becomes
    /// Second(1.5, 8): both keys are six characters long, other parts are ignored, and a missing
    /// key leaves 0.
    /// </summary>
    private static List<Second> Stats(IEnumerable<string> lines)
    {
        var seconds = new List<Second>();
        foreach (var line in lines)
        {
            int at = line.IndexOf(ServerStats.LinePrefix, StringComparison.Ordinal);
            if (at < 0) continue;
            double p99 = 0, max = 0;
            foreach (var part in line[(at + ServerStats.LinePrefix.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part.StartsWith("p99Ms=", StringComparison.Ordinal)) p99 = double.Parse(part[6..], CultureInfo.InvariantCulture);
                if (part.StartsWith("maxMs=", StringComparison.Ordinal)) max = double.Parse(part[6..], CultureInfo.InvariantCulture);
            }
            seconds.Add(new Second(p99, max));
        }
        return seconds;
    }

    /// <summary>
    /// An even count averages the two middle values: 1, 2, 4, 9 gives (2 + 4) / 2 = 3. An empty
    /// input gives 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
