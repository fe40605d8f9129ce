/*
 * Plays a server directory scenario with real game processes and judges it by the lines they print
 * and by the directory's own HTTP answer. Where the first bots went is read before a server is
 * killed, because that decides which bots die with it. Failed checks are collected, so one run
 * reports them together; a server that is never listed ends the run at once. Children holds the
 * game processes, so that the finally block can stop them whichever way the run ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using StreetPanic;

namespace LoadBench;

/// <summary>
/// "--directory": N dedicated servers list themselves with one account service and B bots whose server address is
/// "auto" join through its server directory. Reports where the bots went (none refused, none past a server's
/// limit), then kills one server with its bots, times how long until the directory stops listing it, and starts
/// new bots that must go to the others. Every wait is bounded; only the processes it started are stopped.
/// </summary>
internal static class DirectoryRun
{
    private const int NewBots = 5;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Needs at least two servers for its checks to hold: the first is killed, and the new bots
    /// must then find another.
    /// </summary>
    public static int Run(int serverCount, int botCount, int npcNum, int port)
    {
        var folder = Path.Combine(Path.GetTempPath(), "load-bench-directory-" + LoadAccountService.Text(port));
        Directory.CreateDirectory(folder);
        // Each server is given two ports and the service comes after the last pair: three servers
        // from port 7850 on get 7850, 7852 and 7854, the service 7856.
        int servicePort = port + 2 * serverCount;
        using var stop = new Children();
        var service = LoadAccountService.Start(RunFolder.Sub(folder, "accounts"), servicePort);
        var serviceUrl = service.BaseAddress.ToString();
        try
        {
            var servers = new List<(int Port, GameChild Child)>();
            for (int i = 0; i < serverCount; i++)
            {
                int gamePort = port + 2 * i;
                var dir = RunFolder.Sub(folder, "server" + LoadAccountService.Text(i));
                LoadAccountService.WriteSettings(dir, serviceUrl, server: true);
                servers.Add((gamePort, stop.Add(GameChild.Start("server" + i, ["-server", "--port", LoadAccountService.Text(gamePort),
                    GameOptions.NpcNum.Name, LoadAccountService.Text(npcNum), "--config-dir", dir, GameOptions.QuitWithInput.Name,
                    // Every bot connects from loopback.
                    GameOptions.MaxPerAddress.Name, LoadAccountService.Text(Math.Max(botCount, NetworkController.DefaultMaxConnectionsPerAddress))]))));
            }
            // Bots start only after all servers are listed, so the directory has the full choice
            // from the first bot on.
            foreach (var (_, server) in servers)
                if (!server.TryWaitForLine("Directory: listed at", Patience)) return Fail(server.Name + " was never listed.");

            var clock = Stopwatch.StartNew();
            var bots = Enumerable.Range(0, botCount).Select(i => StartBot(stop, folder, serviceUrl, i)).ToList();
            // The first bots share one budget of 180 seconds: if 170 have passed, the next wait
            // gets 10, and once it is spent the wait is zero instead of negative.
            int playing = bots.Count(b => b.TryWaitForLine("BotPlaying:", Patience - clock.Elapsed > TimeSpan.Zero ? Patience - clock.Elapsed : TimeSpan.Zero));
            Console.WriteLine($"Directory run: {serverCount} servers, {botCount} bots; {playing} in play after {clock.Elapsed.TotalSeconds:0} s");
            // Same order as bots, so where[i] is the port of bots[i]; the kill loop below depends
            // on it.
            var where = bots.Select(PickedPort).ToList();
            foreach (var (gamePort, server) in servers)
                Console.WriteLine($"  server on {gamePort}: {where.Count(p => p == gamePort)} bots sent, most at once {MostAtOnce(server)}, " +
                    $"refused {Refusals(server)}");
            Console.WriteLine($"  bots the directory found no server for: {where.Count(p => p == 0)}");
            var failed = new List<string>();
            if (playing < botCount) failed.Add($"{botCount - playing} bots not in play");
            if (where.Contains(0)) failed.Add("bots without a server");

            // One server dies with its bots; the directory drops it when its entry's lifetime runs out.
            var (killedPort, killed) = servers[0];
            killed.Kill();
            for (int i = 0; i < bots.Count; i++) if (where[i] == killedPort) bots[i].Kill();
            var sinceKill = Stopwatch.StartNew();
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            while (ListedPorts(http).Contains(killedPort) && sinceKill.Elapsed < Patience) Thread.Sleep(250);
            // Comes from a newly made options object, so the comparison assumes that the service
            // runs with the default lifetime.
            var lifetime = new AccountService.ServerDirectoryOptions().EntryLifetime;
            Console.WriteLine($"  killed server on {killedPort}: gone from the directory after {sinceKill.Elapsed.TotalSeconds:0.0} s " +
                $"(entry lifetime {lifetime.TotalSeconds:0} s)");
            // The directory polls every quarter second: that much past the lifetime is still within it.
            if (sinceKill.Elapsed > lifetime + TimeSpan.FromSeconds(0.5)) failed.Add("the killed server stayed listed past its entry's lifetime");

            // Numbers continue after the first bots, which gives the new ones folders and seeds of
            // their own: after 20 bots they are bot20 to bot24 with seeds 21 to 25.
            var late = Enumerable.Range(botCount, NewBots).Select(i => StartBot(stop, folder, serviceUrl, i)).ToList();
            // Unlike the first group, each new bot gets the full patience in turn, so five that
            // never play take up to 15 minutes.
            int latePlaying = late.Count(b => b.TryWaitForLine("BotPlaying:", Patience));
            var lateWhere = late.Select(PickedPort).ToList();
            Console.WriteLine($"  {NewBots} new bots: {latePlaying} in play, sent to {string.Join(", ", lateWhere)}; " +
                $"to the killed server: {lateWhere.Count(p => p == killedPort)}");
            foreach (var (gamePort, server) in servers.Skip(1))
                Console.WriteLine($"  server on {gamePort}: most at once {MostAtOnce(server)}, refused {Refusals(server)}");
            if (latePlaying < NewBots) failed.Add($"{NewBots - latePlaying} new bots not in play");
            if (lateWhere.Any(p => p == killedPort || p == 0)) failed.Add("new bots sent to the killed server or nowhere");
            // Covers the killed server too, with what it printed before its end.
            if (servers.Any(s => Refusals(s.Child) > 0)) failed.Add("a server refused a bot");
            if (servers.Any(s => MostAtOnce(s.Child) > ServerOptions.DefaultMaxPlayers)) failed.Add("a server went above its limit");
            Console.WriteLine(failed.Count == 0 ? "Directory run: all checks hold" : "Directory run: A CHECK FAILED: " + string.Join("; ", failed));
            return failed.Count == 0 ? 0 : 1;
        }
        finally
        {
            // The game processes are stopped first, so the service is still there while they shut
            // down.
            stop.StopAll(StopPatience);
            service.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The bot reads its settings from its folder, so they are written before it starts. Its seed
    /// is i + 1, which makes the first seed 1.
    /// </summary>
    private static GameChild StartBot(Children stop, string folder, string serviceUrl, int i)
    {
        var dir = RunFolder.Sub(folder, "bot" + LoadAccountService.Text(i));
        LoadAccountService.WriteSettings(dir, serviceUrl, server: false, auto: true);
        return stop.Add(GameChild.Start("bot" + i, ["-bot", GameOptions.BotSeed.Name, LoadAccountService.Text(i + 1), "--config-dir", dir,
            GameOptions.NoLocalServer.Name, GameOptions.QuitWithInput.Name]));
    }

    /// <summary>The game port the directory sent the bot to; 0 when it sent it nowhere.</summary>
    private static int PickedPort(GameChild bot)
    {
        // Only the first pick counts, even if the bot picks again later. The port is whatever
        // follows the last colon, so earlier colons in the line do no harm; text after the port
        // would make the parse throw.
        var line = bot.Lines.FirstOrDefault(l => l.Contains("ServerDirectory: picked ", StringComparison.Ordinal));
        return line is null ? 0 : int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts lines and not bots: two lines with the word for one bot count as two.
    /// </summary>
    private static int Refusals(GameChild server) => server.Lines.Count(l => l.Contains("refused", StringComparison.Ordinal));

    /// <summary>
    /// Replays joins and leaves in output order and keeps the highest level: add, add, remove, add
    /// runs through 1, 2, 1, 2 and gives 2.
    /// </summary>
    private static int MostAtOnce(GameChild server)
    {
        int now = 0, most = 0;
        foreach (var line in server.Lines)
        {
            if (line.Contains("] AddPlayer:", StringComparison.Ordinal)) most = Math.Max(most, ++now);
            else if (line.Contains("] RemovePlayer:", StringComparison.Ordinal)) now--;
        }
        return most;
    }

    /// <summary>
    /// A failed request or an answer without the expected properties throws, which ends the run
    /// through its finally block.
    /// </summary>
    private static List<int> ListedPorts(HttpClient http)
    {
        var body = http.GetFromJsonAsync<JsonElement>("v1/directory/servers").GetAwaiter().GetResult();
        return body.GetProperty("servers").EnumerateArray().Select(s => s.GetProperty("port").GetInt32()).ToList();
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }
}

/// <summary>The processes of one run, stopped together (by closing their input, then killed if they stay).</summary>
internal sealed class Children : IDisposable
{
    /// <summary>
    /// Kept in the order of starting; entries are not removed, so a child that was killed during
    /// the run is still stopped and disposed with the rest.
    /// </summary>
    private readonly List<GameChild> _all = new();

    public GameChild Add(GameChild child)
    {
        _all.Add(child);
        return child;
    }

    /// <summary>
    /// Two passes, so that the processes shut down side by side: with the input closed for all of
    /// them first, the wait for one is also time for the others. In a single pass the shutdown
    /// times would add up.
    /// </summary>
    public void StopAll(TimeSpan patience)
    {
        foreach (var child in _all) child.CloseInput();
        foreach (var child in _all) child.Stop(patience);
    }

    /// <summary>
    /// Runs after StopAll, since the using in Run ends only after its finally block.
    /// </summary>
    public void Dispose()
    {
        foreach (var child in _all) child.Dispose();
    }
}
