using System.Diagnostics;
using System.Globalization;
using StreetPanic;

namespace LoadBench;

/// <summary>
/// Starts the server and the bots, lets them play, stops everything and prints what the server measured and
/// what the bots did. Every wait is bounded, and only the processes it started are stopped.
/// The account service runs in this process (<see cref="LoadAccountService"/>: every bot signs up from loopback, so
/// its per-address creation limit is lifted; the server's hosted one would let loopback make ten accounts a minute
/// and 32 new bots would wait three minutes for it). The bots' folders and the accounts are kept between runs on
/// the same port ("--fresh" starts over).
/// </summary>
internal static class LoadRun
{
    public const int DefaultPort = 7790;
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(30);

    public static int Run(int botCount, int seconds, int npcNum, int port, bool fresh, bool gameRefill = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "load-bench-" + port.ToString(CultureInfo.InvariantCulture));
        if (fresh && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        if (!GamePortProbe.IsPairFree(port))
        {
            Console.Error.WriteLine($"Port {port} (game) or {port + 1} (account service) is taken; pass another with --port.");
            return 1;
        }
        int newAccounts = Enumerable.Range(0, botCount).Count(i => !File.Exists(Path.Combine(folder, BotName(i), "settings.json")));
        string portText = port.ToString(CultureInfo.InvariantCulture);
        var children = new List<GameChild>();
        // The game port + 1 stays the server's (health, metrics); the service takes the one after.
        var service = LoadAccountService.Start(RunFolder.Sub(folder, "accounts"), port + 2);
        var serviceUrl = service.BaseAddress.ToString();
        try
        {
            var serverDir = RunFolder.Sub(folder, "server");
            LoadAccountService.WriteSettings(serverDir, serviceUrl, server: true);
            // The bots kill far faster than the game's refill (one every 5 s) brings civilians back: unless asked
            // for the game's pace, the server refills every frame, so figures are taken at the population asked for.
            string[] refill = gameRefill ? [] : [GameOptions.NpcRefill.Name, "0"];
            var server = GameChild.Start("server", ["-server", GameOptions.Stats.Name, "--port", portText,
                GameOptions.NpcNum.Name, npcNum.ToString(CultureInfo.InvariantCulture), .. refill,
                // Every bot connects from loopback.
                GameOptions.MaxPerAddress.Name, Math.Max(botCount, NetworkController.DefaultMaxConnectionsPerAddress).ToString(CultureInfo.InvariantCulture),
                "--config-dir", serverDir, GameOptions.QuitWithInput.Name]);
            children.Add(server);
            if (!server.TryWaitForLine(LocalServerProcess.ReadyLine, StartPatience))
            {
                Console.Error.WriteLine("The server did not reach the game.");
                return 1;
            }

            var bots = new List<GameChild>();
            for (int i = 0; i < botCount; i++)
            {
                var name = BotName(i);
                var botDir = RunFolder.Sub(folder, name);
                LoadAccountService.WriteSettings(botDir, serviceUrl, server: false);
                var bot = GameChild.Start(name, ["-bot", "--port", portText, GameOptions.BotSeed.Name, (i + 1).ToString(CultureInfo.InvariantCulture),
                    "--config-dir", botDir, GameOptions.NoLocalServer.Name, GameOptions.QuitWithInput.Name]);
                bots.Add(bot);
                children.Add(bot);
            }

            // The measured window starts once every bot plays (or the start patience ran out).
            var clock = Stopwatch.StartNew();
            foreach (var bot in bots) bot.TryWaitForLine("BotPlaying:", StartPatience - clock.Elapsed > TimeSpan.Zero ? StartPatience - clock.Elapsed : TimeSpan.Zero);
            Console.WriteLine($"Bots in play after {clock.Elapsed.TotalSeconds:0} s ({newAccounts} new accounts)");
            // The initial fill makes one civilian a frame: the window starts once the stage is (nearly) full.
            int full = (int)(0.9 * Math.Max(0, npcNum - botCount));
            var fillPatience = TimeSpan.FromSeconds(30 + npcNum / 60.0);
            if (!WaitForPopulation(server, full, fillPatience))
                Console.WriteLine($"The population did not reach {full} alive in {fillPatience.TotalSeconds:0} s; measuring anyway.");
            Console.WriteLine($"Measuring {seconds} s");
            int statsFrom = server.Lines.Count;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            int statsTo = server.Lines.Count;

            foreach (var bot in bots) bot.CloseInput();
            foreach (var bot in bots) bot.Stop(StopPatience);
            server.Stop(StopPatience);
            // The server's log stays in the run's folder for a look at what its slow seconds did.
            File.WriteAllLines(Path.Combine(folder, "server.log"), server.Lines);

            Print(botCount, seconds, npcNum, server, bots, statsFrom, statsTo);
            return 0;
        }
        finally
        {
            foreach (var child in children) child.Dispose();
            service.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static void Print(int botCount, int seconds, int npcNum, GameChild server, List<GameChild> bots, int from, int to)
    {
        var lines = server.Lines;
        var stats = StatsSummary.Of(lines.Skip(from).Take(to - from).Select(StatsSummary.Parse).OfType<Dictionary<string, double>>());
        int playing = bots.Count(b => b.Lines.Any(l => l.Contains("BotPlaying:", StringComparison.Ordinal)));
        int kills = bots.Sum(LastKillCount);
        // A bot back on the title after its first visit has lost its avatar (every client logs every avatar's death animation).
        int deaths = bots.Sum(b => Math.Max(0, b.Lines.Count(l => l.EndsWith("] BotScene:" + TitleScene.Name, StringComparison.Ordinal)) - 1));
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"Load run: {botCount} bots, {npcNum} civilians, {seconds} s measured ({stats.Seconds} stats seconds)"));
        Console.WriteLine(string.Create(c, $"  server frame work time: median {stats.MedianMs:0.000} ms, p99 {stats.P99MedianMs:0.000} ms (median of seconds), worst second p99 {stats.P99WorstMs:0.000} ms, longest {stats.MaxMs:0.000} ms, {stats.FramesPerSecond:0} frames/s"));
        Console.WriteLine(string.Create(c, $"  NPCs alive: median {stats.NpcsMedian:0}, least {stats.NpcsLeast:0} (the list holds {npcNum} less one per bot, bodies included)"));
        Console.WriteLine(string.Create(c, $"  payload per client: server sends {stats.SentBytesPerClient:0} B/s ({stats.ReliableSentBytesPerClient:0} B/s of it reliable), receives {stats.ReceivedBytesPerClient:0} B/s"));
        var measured = lines.Skip(from).Take(to - from).Select(StatsSummary.Parse).OfType<Dictionary<string, double>>().ToList();
        var withClients = measured.Where(s => s.GetValueOrDefault("connections") > 0).ToList();
        double PerClient(string kind) => StatsSummary.Median(withClients.Select(s => s.GetValueOrDefault(kind + "Bps") / s["connections"]));
        Console.WriteLine(string.Create(c, $"  sent by message (B/s per client, median second): snapshots {PerClient("snapshot"):0}, spawns {PerClient("spawn"):0}, destroys {PerClient("destroy"):0}, client calls {PerClient("call"):0}, state changes {PerClient("state"):0}, game messages {PerClient("game"):0}"));
        Console.WriteLine(string.Create(c, $"  bots playing: {playing}/{botCount}; kills: {kills}; avatar deaths: {deaths}"));
        if (measured.Count > 0)
        {
            var worst = measured.MaxBy(s => s["p99Ms"])!;
            Console.WriteLine(string.Create(c, $"  collector: {measured.Sum(s => s.GetValueOrDefault("gc0")):0} young, {measured.Sum(s => s.GetValueOrDefault("gc1")):0} middle, {measured.Sum(s => s.GetValueOrDefault("gc2")):0} full collections ({measured.Sum(s => s.GetValueOrDefault("gc2Blocking")):0} blocking), paused {measured.Sum(s => s.GetValueOrDefault("gcPauseMs")):0.0} ms in all; allocating {StatsSummary.Median(measured.Select(s => s.GetValueOrDefault("allocatedBps"))) / 1024:0} KB/s (median second)"));
            Console.WriteLine(string.Create(c, $"  worst second: p99 {worst["p99Ms"]:0.000} ms, longest {worst["maxMs"]:0.000} ms, collector paused {worst.GetValueOrDefault("gcPauseMs"):0.0} ms ({worst.GetValueOrDefault("gc0"):0}/{worst.GetValueOrDefault("gc1"):0}/{worst.GetValueOrDefault("gc2"):0} collections{(worst.GetValueOrDefault("gc2Blocking") > 0 ? ", the full one blocking" : "")})"));
        }
        foreach (var bot in bots.Where(b => !b.Lines.Any(l => l.Contains("BotPlaying:", StringComparison.Ordinal))))
        {
            Console.WriteLine($"  {bot.Name} never played; its last lines:");
            foreach (var line in bot.Lines.TakeLast(4)) Console.WriteLine("    " + line);
        }
    }

    /// <summary>Waits until a stats line reports at least <paramref name="alive"/> NPCs alive.</summary>
    private static bool WaitForPopulation(GameChild server, int alive, TimeSpan patience) =>
        server.TryWaitForLine(l => StatsSummary.Parse(l.Text) is { } values && values.GetValueOrDefault("npcs") >= alive, patience, out _, out _);

    /// <summary>The kills of this run: the bot's last "BotKill:N" less the count its first "BotPlaying:" started from.</summary>
    internal static int LastKillCount(GameChild bot)
    {
        int? first = null;
        int last = 0;
        foreach (var line in bot.Lines)
        {
            if (first is null && ValueAfter(line, " kills:") is { } start && line.Contains("] BotPlaying:", StringComparison.Ordinal)) first = last = start;
            if (ValueAfter(line, "] BotKill:") is { } n) last = n;
        }
        return last - (first ?? 0);
    }

    private static int? ValueAfter(string line, string marker)
    {
        int at = line.IndexOf(marker, StringComparison.Ordinal);
        return at >= 0 && int.TryParse(line.AsSpan(at + marker.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private static string BotName(int i) => "bot" + i.ToString(CultureInfo.InvariantCulture);
}
