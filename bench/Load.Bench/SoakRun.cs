/*
 * Runs one long game and turns it into an exit code: Run starts the processes, samples the server
 * during a timed window and stops everything, then Report derives the figures and the verdict from
 * what was gathered. Evidence comes from three places: the log lines of the server and bots, the
 * metrics text scraped from the server, and the record store read before and after. Live figures
 * have to be taken while the server is up, while the logs, the store and the service's own
 * counters are read once everything has stopped. Series and Mean are the shared helpers that read
 * metrics text and average samples.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using StreetPanic;

namespace LoadBench;

/// <summary>
/// "--soak": one dedicated server with its civilians and B playing bots for T seconds (10 minutes by default), the
/// account service in this process. It checks what a long game must keep: no unexpected disconnects (the server
/// refused or closed no bot, and every connection that ended was a bot leaving: a bot whose avatar died leaves and
/// joins again), frame work p99 within 2 ms (beyond the machine's own stalls, which <see cref="StallProbe"/> measures
/// beside it), server memory flat (sampled every 10 s: the last minute within 5 % of the second minute; the managed
/// heap and the memory by kind are sampled beside it), and the kill counts in the record store equal to the kills the
/// bots counted. It also reports the figures the deployment's capacity arithmetic uses: server processor
/// time, payload bytes per player, record writes per kill.
/// </summary>
internal static partial class SoakRun
{
    /// <summary>
    /// One allowance for the server to become ready, and a second one that all the bots share for
    /// getting into play.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Returns 0 when the checks hold and 1 when one fails or the server never gets ready. It uses
    /// three neighbouring ports: the game on port, the server's metrics on port + 1 and the account
    /// service on port + 2.
    /// </summary>
    public static int Run(int botCount, int seconds, int npcNum, int port)
    {
        // The name depends only on the port, so a later run on the same port finds the earlier
        // accounts and kill counts. That is why the store is compared by its gain and not by its
        // total.
        var folder = Path.Combine(Path.GetTempPath(), "load-bench-soak-" + LoadAccountService.Text(port));
        Directory.CreateDirectory(folder);
        var accounts = RunFolder.Sub(folder, "accounts");
        var storedBefore = LoadAccountService.StoredKillCounts(accounts).Values.Sum();
        // A registry of its own starts its counters at zero, so the service's figures need no
        // reading at the start to subtract.
        var serviceMetrics = Prometheus.Metrics.NewCustomRegistry();
        var service = LoadAccountService.Start(accounts, port + 2, serviceMetrics);
        var serviceUrl = service.BaseAddress.ToString();
        using var children = new Children();
        string portText = LoadAccountService.Text(port);
        List<GameChild> bots;
        GameChild server;
        var memory = new List<(double At, long Bytes)>();
        var heap = new List<(double At, long Bytes)>();
        var kinds = new List<(double At, ResidentMemory Memory)>();
        string scrape, scrapeAtStart;
        double cpuSeconds, wallSeconds;
        (double ShareOver2ms, double WorstSeconds, double WorkSeconds, long Pieces) baseline;
        int statsFrom, statsTo;
        try
        {
            var serverDir = RunFolder.Sub(folder, "server");
            LoadAccountService.WriteSettings(serverDir, serviceUrl, server: true);
            server = children.Add(GameChild.Start("server", ["-server", GameOptions.Stats.Name, "--port", portText,
                GameOptions.NpcNum.Name, LoadAccountService.Text(npcNum), "--config-dir", serverDir, GameOptions.QuitWithInput.Name,
                // Every bot connects from loopback.
                GameOptions.MaxPerAddress.Name, LoadAccountService.Text(Math.Max(botCount, NetworkController.DefaultMaxConnectionsPerAddress))]));
            // Returning from inside the try still runs the finally block, so the server and the
            // account service are stopped on this path too.
            if (!server.TryWaitForLine(ServerHealth.ReadyLine, Patience)) return Fail("The server never became ready.");
            // The closing ToList starts every bot at once, before any waiting begins. Each gets
            // its own settings folder and a seed one above its index, so bot 0 has seed 1.
            bots = Enumerable.Range(0, botCount).Select(i =>
            {
                var dir = RunFolder.Sub(folder, "bot" + LoadAccountService.Text(i));
                LoadAccountService.WriteSettings(dir, serviceUrl, server: false);
                return children.Add(GameChild.Start("bot" + i, ["-bot", "--port", portText, GameOptions.BotSeed.Name, LoadAccountService.Text(i + 1),
                    "--config-dir", dir, GameOptions.NoLocalServer.Name, GameOptions.QuitWithInput.Name]));
            }).ToList();
            var clock = Stopwatch.StartNew();
            // The bots share one deadline: if the first takes 100 s, the second has 140 s left,
            // and once the time is used up the rest are asked with a zero wait. Bots that miss it
            // only lower the printed count; the run goes on.
            int playing = bots.Count(b => b.TryWaitForLine("BotPlaying:", Patience - clock.Elapsed > TimeSpan.Zero ? Patience - clock.Elapsed : TimeSpan.Zero));
            Console.WriteLine($"Soak: {playing}/{botCount} bots in play after {clock.Elapsed.TotalSeconds:0} s; running {seconds} s");

            // Line positions mark the window in the server's log, so Report can cut out the
            // statistics of the joins and of the shutdown.
            statsFrom = server.Lines.Count;
            // Built before the window clock starts, because the constructor spends time
            // calibrating its loop. The using ends the probe's thread when the try block is left.
            using var probe = new StallProbe(TimeSpan.FromMilliseconds(0.5));
            var window = Stopwatch.StartNew();
            var cpuAtStart = server.ProcessorTime;
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port + 1}/") };
            // One time stamp covers the three readings, so their minutes line up in Report. The
            // list by kind stays shorter, or empty, where the process's memory map cannot be read.
            void Sample()
            {
                double at = window.Elapsed.TotalSeconds;
                memory.Add((at, server.WorkingSetBytes));
                if (ResidentMemory.Read(server.ProcessId) is { } resident) kinds.Add((at, resident));
                heap.Add((at, (long)Series(http.GetStringAsync("metrics").GetAwaiter().GetResult(), "dotnet_total_memory_bytes").Sum(s => s.Value)));
            }
            scrapeAtStart = http.GetStringAsync("metrics").GetAwaiter().GetResult();
            Sample();
            while (window.Elapsed.TotalSeconds < seconds)
            {
                // The last sleep is cut to the time remaining, so the window closes close to the
                // requested length and with a final sample.
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(10, seconds - window.Elapsed.TotalSeconds)));
                Sample();
            }
            // Processor time and wall time are read one after the other so that their quotient,
            // the cores used, covers the same span.
            cpuSeconds = (server.ProcessorTime - cpuAtStart).TotalSeconds;
            wallSeconds = window.Elapsed.TotalSeconds;
            statsTo = server.Lines.Count;
            baseline = (probe.ShareOver2ms, probe.WorstSeconds, probe.WorkSeconds, probe.Pieces);
            // Must come before the children are stopped: the server answers this request itself,
            // and connections ended by the shutdown would otherwise count as lost.
            scrape = http.GetStringAsync("metrics").GetAwaiter().GetResult();
        }
        finally
        {
            // Children go first, so the account service is still there for whatever they send
            // while closing.
            children.StopAll(StopPatience);
            service.StopAsync().GetAwaiter().GetResult();
        }

        // The logs stay in the run's folder for a look at what the slow frames and seconds did.
        File.WriteAllLines(Path.Combine(folder, "server.log"), server.Lines);
        for (int i = 0; i < bots.Count; i++) File.WriteAllLines(Path.Combine(folder, $"bot{i}.log"), bots[i].Lines);
        Console.WriteLine($"Soak: logs in {folder}");
        // Read after both sides have stopped, so kills written late are in the total.
        var storedAfter = LoadAccountService.StoredKillCounts(accounts).Values.Sum();
        return Report(botCount, seconds, npcNum, server, bots, memory, heap, kinds, scrape, scrapeAtStart, Export(serviceMetrics), cpuSeconds, wallSeconds, baseline,
            statsFrom, statsTo, storedAfter - storedBefore);
    }

    /// <summary>
    /// Prints all figures and returns the exit code. Logs are cut to the window by statsFrom and
    /// statsTo, and frame counters by subtracting the starting scrape; the connection counters
    /// cover the server's whole life.
    /// </summary>
    private static int Report(int botCount, int seconds, int npcNum, GameChild server, List<GameChild> bots, List<(double At, long Bytes)> memory,
        List<(double At, long Bytes)> heap, List<(double At, ResidentMemory Memory)> kinds, string scrape, string scrapeAtStart, string serviceScrape, double cpuSeconds, double wallSeconds,
        (double ShareOver2ms, double WorstSeconds, double WorkSeconds, long Pieces) baseline, int statsFrom, int statsTo, int storedKills)
    {
        var c = CultureInfo.InvariantCulture;
        // Lines that are not statistics parse to null, and OfType drops them.
        var stats = StatsSummary.Of(server.Lines.Skip(statsFrom).Take(statsTo - statsFrom).Select(StatsSummary.Parse).OfType<Dictionary<string, double>>());
        var ended = Series(scrape, "game_connections_ended_total").ToList();
        double leaving = ended.Where(s => s.Labels.Contains("reason=\"clientleaving\"", StringComparison.Ordinal)).Sum(s => s.Value);
        double lost = ended.Sum(s => s.Value) - leaving;
        // A bot's first title scene is its start and each further one a return after a death:
        // three such lines mean two deaths. Max keeps a bot that never logged one from counting as
        // minus one.
        int deaths = bots.Sum(b => Math.Max(0, b.Lines.Count(l => l.EndsWith("] BotScene:" + TitleScene.Name, StringComparison.Ordinal)) - 1));
        double refusedOrClosed = Series(scrape, "game_network_rejected_total").Where(s => !s.Labels.Contains("message_dropped", StringComparison.Ordinal)).Sum(s => s.Value);
        // Only the frames of the measured window: the bots' joins and the warm-up before it are not the long game.
        double InWindow(string name, string labels = "") =>
            Series(scrape, name).Where(s => s.Labels == labels).Sum(s => s.Value) - Series(scrapeAtStart, name).Where(s => s.Labels == labels).Sum(s => s.Value);
        double frames = InWindow("game_frame_work_seconds_count");
        double within2ms = InWindow("game_frame_work_seconds_bucket", "le=\"0.002\"");
        // The slice takes the bound out of its label: le="0.002" becomes 0.002. The counts are
        // cumulative, each including the smaller bounds.
        var frameBuckets = Series(scrape, "game_frame_work_seconds_bucket").Select(s => s.Labels).Distinct()
            .Select(labels => (Bound: labels[4..^1], Count: InWindow("game_frame_work_seconds_bucket", labels))).ToList();
        int botKills = bots.Sum(LoadRun.LastKillCount);
        double writes = Series(serviceScrape, "account_requests_total").Where(s => s.Labels.Contains("/v1/data/", StringComparison.Ordinal)
            && s.Labels.Contains("status=\"204\"", StringComparison.Ordinal)).Sum(s => s.Value);
        // The first minute is left out as warm-up. In a 600 s run the means cover 60 to 120 s and
        // 540 s to the end.
        double second = Mean(memory.Where(m => m.At >= 60 && m.At < 120)), last = Mean(memory.Where(m => m.At >= seconds - 60));
        // From 200 MiB, 208 gives 0.04 and is flat, while 212 gives 0.06 and is not; a fall counts
        // like a rise. Without samples in the second minute the result is NaN, which fails the
        // comparison below.
        double drift = second > 0 ? (last - second) / second : double.NaN;
        // The server's p99 is within 2 ms when at most 1 % of its frames take longer; on a shared machine the stalls
        // any thread gets (the baseline's share over 2 ms) come on top, so only the share beyond the baseline's counts.
        double overShare = frames > 0 ? 1 - within2ms / frames : 1;
        // Example: 9850 of 10000 frames within 2 ms gives a share of 0.015. That is over 0.01, but
        // passes when the baseline's share is 0.008, as the limit is then 0.018.
        bool flat = Math.Abs(drift) <= 0.05, p99Ok = frames > 0 && overShare <= 0.01 + baseline.ShareOver2ms;
        string p99Verdict = frames > 0 && overShare <= 0.01 ? "within 2 ms" : p99Ok ? "within 2 ms beyond the machine's stalls" : "ABOVE 2 ms";

        Console.WriteLine(string.Create(c, $"Soak: {botCount} bots, {npcNum} civilians, {seconds} s"));
        Console.WriteLine(string.Create(c, $"  unexpected disconnects: {lost:0} connections lost (not a bot leaving), {refusedOrClosed:0} refused or closed by the server; "
            + $"{leaving:0} bots left (after {deaths} avatar deaths) and joined again; ended by cause: {string.Join(", ", ended.Select(e => $"{e.Labels}={e.Value:0}"))}"));
        Console.WriteLine(string.Create(c, $"  frame work: {within2ms / frames * 100:0.000} % of {frames:0} frames within 2 ms (p99 {p99Verdict}); per second: median {stats.MedianMs:0.000} ms, median p99 {stats.P99MedianMs:0.000} ms, worst p99 {stats.P99WorstMs:0.000} ms, longest {stats.MaxMs:0.000} ms"));
        // Subtracting the previous bucket turns cumulative counts into counts per bucket: 900,
        // 990, 1000 prints as 900, 90, 10.
        Console.WriteLine("  frame work histogram (frames of the window up to each bound, in s): "
            + string.Join(" ", frameBuckets.Select((b, i) => string.Create(c, $"{b.Bound}:{b.Count - (i > 0 ? frameBuckets[i - 1].Count : 0):0}"))));
        Console.WriteLine(string.Create(c, $"  baseline (a fixed {baseline.WorkSeconds * 1000:0.00} ms of work 60 times a second in the load tool, timed the same way): "
            + $"{(1 - baseline.ShareOver2ms) * 100:0.000} % of {baseline.Pieces} pieces within 2 ms, longest {baseline.WorstSeconds * 1000:0.000} ms"));
        Console.WriteLine(string.Create(c, $"  server memory: second minute {second / 1048576:0.0} MiB, last minute {last / 1048576:0.0} MiB ({drift * 100:+0.0;-0.0} %, {(flat ? "flat" : "NOT flat")}); samples {string.Join(" ", memory.Select(m => (m.Bytes / 1048576).ToString(c)))}"));
        double heapSecond = Mean(heap.Where(m => m.At >= 60 && m.At < 120)), heapLast = Mean(heap.Where(m => m.At >= seconds - 60));
        Console.WriteLine(string.Create(c, $"  managed heap: second minute {heapSecond / 1048576:0.0} MiB, last minute {heapLast / 1048576:0.0} MiB; samples {string.Join(" ", heap.Select(m => (m.Bytes / 1048576).ToString(c)))}"));
        if (kinds.Count > 0)
        {
            // Uses the same two minutes as the memory check, so a drift there can be traced to one
            // kind. Samples come about every 10 s, so every sixth gives one figure a minute.
            string Kind(string label, Func<ResidentMemory, long> part)
            {
                double inSecond = Mean(kinds.Where(k => k.At >= 60 && k.At < 120).Select(k => (k.At, part(k.Memory))));
                double inLast = Mean(kinds.Where(k => k.At >= seconds - 60).Select(k => (k.At, part(k.Memory))));
                string perMinute = string.Join(" ", kinds.Where((_, i) => i % 6 == 0).Select(k => (part(k.Memory) / 1048576.0).ToString("0.0", c)));
                return string.Create(c, $"{label} {inSecond / 1048576:0.0} -> {inLast / 1048576:0.0} MiB (each minute: {perMinute})");
            }
            Console.WriteLine("  resident memory by kind, second minute -> last minute: " + string.Join(";\n    ",
                Kind("managed heap range", m => m.ManagedHeap), Kind("JIT code", m => m.JitCode),
                Kind("native heap, stacks and runtime", m => m.NativeAndStacks), Kind("mapped files", m => m.Files)));
        }
        var collections = Series(scrape, "dotnet_collection_count_total").ToList();
        // Parses the lines again because the single seconds are needed here, not the summary. The
        // pause shown is the whole second's, and a line without the key counts as zero.
        var blocking = server.Lines.Skip(statsFrom).Take(statsTo - statsFrom).Select(StatsSummary.Parse).OfType<Dictionary<string, double>>()
            .Where(s => s.GetValueOrDefault("gc2Blocking") > 0).Select(s => s.GetValueOrDefault("gcPauseMs").ToString("0.0", c)).ToList();
        Console.WriteLine(string.Create(c, $"  collections: {string.Join(", ", collections.Select(s => $"{s.Labels}={s.Value:0}"))}; "
            + $"blocking full ones in the window: {blocking.Count} (paused {(blocking.Count > 0 ? string.Join(", ", blocking) : "-")} ms in their seconds)"));
        Console.WriteLine(string.Create(c, $"  kills: bots counted {botKills}, record store gained {storedKills} ({(botKills == storedKills ? "equal" : "DIFFERENT")}); record writes {writes:0} ({(botKills > 0 ? writes / botKills : 0):0.00} per kill)"));
        Console.WriteLine(string.Create(c, $"  server processor time: {cpuSeconds:0.0} s over {wallSeconds:0} s = {cpuSeconds / wallSeconds:0.000} cores; payload per player: sends {stats.SentBytesPerClient:0} B/s, receives {stats.ReceivedBytesPerClient:0} B/s"));
        // Only these five conditions decide the result; heap, memory by kind, collections and
        // processor time are printed to help explain it.
        bool ok = lost == 0 && refusedOrClosed == 0 && p99Ok && flat && botKills == storedKills;
        Console.WriteLine(ok ? "Soak: all checks hold" : "Soak: A CHECK FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Gives the service's counters the same text form as the server's scrape, so Series can read
    /// both.
    /// </summary>
    private static string Export(Prometheus.CollectorRegistry registry)
    {
        using var stream = new MemoryStream();
        registry.CollectAndExportAsTextAsync(stream).GetAwaiter().GetResult();
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Yields one entry per label set, with empty labels for a plain series and nothing for an
    /// unknown name, so sums become 0. It searches the text anew on each enumeration, hence the
    /// ToList where a result is reused.
    /// </summary>
    private static IEnumerable<(string Labels, double Value)> Series(string scrape, string name)
    {
        foreach (Match m in SeriesLine().Matches(scrape))
            if (m.Groups[1].Value == name) yield return (m.Groups[2].Value, double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Splits a line such as game_connections_ended_total{reason="clientleaving"} 12 into name,
    /// label text and value. Names hold lower-case letters and underscores only, so a metric with a
    /// digit in its name would not be found; comment lines do not match.
    /// </summary>
    [GeneratedRegex(@"^([a-z_]+)(?:\{(.*)\})? (\S+)$", RegexOptions.Multiline)]
    private static partial Regex SeriesLine();

    /// <summary>
    /// Average throws on an empty sequence, so no samples gives 0, which the drift calculation
    /// tests for.
    /// </summary>
    private static double Mean(IEnumerable<(double At, long Bytes)> samples)
    {
        var list = samples.ToList();
        return list.Count == 0 ? 0 : list.Average(s => (double)s.Bytes);
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }
}
