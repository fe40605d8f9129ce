using System.Diagnostics;
using System.Globalization;
using StreetPanic;

namespace LoadBench;

/// <summary>
/// "--failure-soak": the failure paths, round after round. One bot plays on a dedicated server; each round the
/// server is lost while the bot plays (killed outright and stopped with SIGTERM, in turn), the bot must tell of the
/// loss and come back to the title, a new server starts on the same port, and the bot must join it and play
/// again. Every wait is bounded: a round that does not end at the title or in the game within its bound fails the
/// run. The account service runs in this process, so accounts outlive the servers. At the end nothing of the run
/// may be left: no process, no open game or service port; between two servers the bot must be the run's only
/// process and the game port free; and the bot's open files, sockets and threads at the last round are compared
/// with the first.
/// </summary>
internal static class FailureSoakRun
{
    private static readonly TimeSpan PhaseBound = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(30);

    private sealed record Round(int Number, string How, double JoinSeconds, double LostSeconds, double TitleSeconds, double ServerStopSeconds,
        int? ServerExitCode, int BotFiles, int BotSockets, int BotThreads, long BotBytes);

    public static int Run(int roundCount, int port)
    {
        var c = CultureInfo.InvariantCulture;
        var folder = Path.Combine(Path.GetTempPath(), "load-bench-failure-soak-" + LoadAccountService.Text(port) + "-" + Environment.ProcessId.ToString(c));
        Directory.CreateDirectory(folder);
        var service = LoadAccountService.Start(RunFolder.Sub(folder, "accounts"), port + 2);
        var serviceUrl = service.BaseAddress.ToString();
        var serverDir = RunFolder.Sub(folder, "server");
        LoadAccountService.WriteSettings(serverDir, serviceUrl, server: true);
        var botDir = RunFolder.Sub(folder, "bot");
        LoadAccountService.WriteSettings(botDir, serviceUrl, server: false);
        string portText = LoadAccountService.Text(port);
        var rounds = new List<Round>();
        var all = new List<GameChild>();
        string? failure = null;
        var clock = Stopwatch.StartNew();
        GameChild StartServer()
        {
            var server = GameChild.Start("server", ["-server", "--port", portText, "--config-dir", serverDir, GameOptions.QuitWithInput.Name]);
            all.Add(server);
            return server;
        }
        try
        {
            var bot = GameChild.Start("bot", ["-bot", "--port", portText, "--config-dir", botDir, GameOptions.NoLocalServer.Name,
                GameOptions.QuitWithInput.Name, GameOptions.BotSeed.Name, "1"]);
            all.Add(bot);
            var server = StartServer();
            int from = 0;
            for (int r = 1; r <= roundCount && failure is null; r++)
            {
                var round = Stopwatch.StartNew();
                int played = LineAt(bot, "BotPlaying:", PhaseBound, from);
                if (played < 0) { failure = $"round {r}: the bot did not get into the game within {PhaseBound.TotalSeconds} s"; break; }
                double join = round.Elapsed.TotalSeconds;

                bool kill = r % 2 == 1;
                var lossAt = Stopwatch.StartNew();
                int? exit;
                double stopSeconds;
                if (kill)
                {
                    server.Kill();
                    exit = server.TryWaitForExit(StopPatience);
                    stopSeconds = lossAt.Elapsed.TotalSeconds;
                }
                else
                {
                    server.Signal(GameChild.SigTerm);
                    exit = server.TryWaitForExit(PhaseBound);
                    stopSeconds = lossAt.Elapsed.TotalSeconds;
                    if (exit != 0 || LineAt(server, "] Stopped", TimeSpan.FromSeconds(5), 0) < 0)
                    { failure = $"round {r}: SIGTERM ended the server with {exit?.ToString(c) ?? "no exit"} or without its Stopped line"; break; }
                }
                int lost = LineAt(bot, NetworkController.ServerLostLogPrefix, PhaseBound, played);
                if (lost < 0) { failure = $"round {r}: the bot never told of the lost server"; break; }
                double lostSeconds = lossAt.Elapsed.TotalSeconds;
                int title = LineAt(bot, "BotScene:" + TitleScene.Name, PhaseBound, lost);
                if (title < 0) { failure = $"round {r}: the bot did not come back to the title"; break; }
                double titleSeconds = lossAt.Elapsed.TotalSeconds;
                from = title;
                var (files, sockets, threads) = Handles(bot.ProcessId);
                // Between two servers only the bot may run, and the lost server's ports must be free for the next.
                int running = ProcessesOf(folder);
                if (running != 1 || !GamePortProbe.IsPairFree(port))
                { failure = $"round {r}: with the server lost, {running} processes of the run run (the bot alone should) or its ports are still held"; break; }
                rounds.Add(new Round(r, kill ? "kill -9" : "SIGTERM", join, lostSeconds, titleSeconds, stopSeconds, exit, files, sockets, threads, bot.WorkingSetBytes));
                Console.WriteLine(string.Create(c, $"round {r,2} {(kill ? "kill -9" : "SIGTERM"),-7}: in play after {join:0.0} s; loss told after {lostSeconds:0.0} s, at the title after {titleSeconds:0.0} s; bot files {files}, sockets {sockets}, threads {threads}, resident {bot.WorkingSetBytes / 1048576.0:0.0} MiB"));
                server.Dispose();
                server = StartServer();
            }
            if (failure is null && LineAt(bot, "BotPlaying:", PhaseBound, from) < 0) failure = "the bot did not join the last server";
        }
        finally
        {
            foreach (var child in all) child.Stop(StopPatience);
            service.StopAsync().GetAwaiter().GetResult();
        }
        return Report(roundCount, rounds, failure, clock.Elapsed, folder, port);
    }

    /// <summary>The index of the first line from <paramref name="from"/> on that holds <paramref name="text"/>; -1
    /// when none comes within <paramref name="timeout"/> or the process's output ends first.</summary>
    private static int LineAt(GameChild child, string text, TimeSpan timeout, int from) =>
        child.TryWaitForLine(l => l.Text.Contains(text, StringComparison.Ordinal), timeout, out _, out int index, from) ? index : -1;

    private static int Report(int roundCount, List<Round> rounds, string? failure, TimeSpan took, string folder, int port)
    {
        var c = CultureInfo.InvariantCulture;
        int left = ProcessesOf(folder);
        // The game port and the health port beside it (the servers host no account service here), and the service.
        bool portsFree = GamePortProbe.IsPairFree(port) && GamePortProbe.IsPairFree(port + 1);
        Console.WriteLine(string.Create(c, $"Failure soak: {rounds.Count}/{roundCount} rounds in {took.TotalSeconds:0} s"));
        foreach (var how in new[] { "kill -9", "SIGTERM" })
        {
            var of = rounds.Where(r => r.How == how).ToList();
            if (of.Count == 0) continue;
            Console.WriteLine(string.Create(c, $"  {how}: {of.Count} rounds; loss told after median {StatsSummary.Median(of.Select(r => r.LostSeconds)):0.00} s (max {of.Max(r => r.LostSeconds):0.00}), "
                + $"title after median {StatsSummary.Median(of.Select(r => r.TitleSeconds)):0.00} s (max {of.Max(r => r.TitleSeconds):0.00}); server exit codes {string.Join(" ", of.Select(r => r.ServerExitCode?.ToString(c) ?? "?").Distinct())}"));
        }
        if (rounds.Count > 0)
        {
            Console.WriteLine(string.Create(c, $"  rejoin (title to play, server restarted): median {StatsSummary.Median(rounds.Skip(1).Select(r => r.JoinSeconds)):0.00} s, max {rounds.Skip(1).DefaultIfEmpty(rounds[0]).Max(r => r.JoinSeconds):0.00} s"));
            var first = rounds[0];
            var last = rounds[^1];
            Console.WriteLine(string.Create(c, $"  bot after round 1 / round {last.Number}: files {first.BotFiles} / {last.BotFiles}, sockets {first.BotSockets} / {last.BotSockets}, threads {first.BotThreads} / {last.BotThreads}, resident {first.BotBytes / 1048576.0:0.0} / {last.BotBytes / 1048576.0:0.0} MiB"));
        }
        Console.WriteLine(string.Create(c, $"  left behind: {left} processes of the run, game and service ports {(portsFree ? "free" : "STILL HELD")}"));
        bool steady = rounds.Count < 2 || rounds[^1].BotSockets <= rounds[0].BotSockets + 1;
        bool ok = failure is null && rounds.Count == roundCount && left == 0 && portsFree && steady;
        if (failure is not null) Console.WriteLine("  FAILED: " + failure);
        if (!steady) Console.WriteLine("  the bot's sockets grew from round to round");
        Console.WriteLine(ok ? "Failure soak: all checks hold" : "Failure soak: A CHECK FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>Open files, of them sockets, and threads of a process (Linux; zeros elsewhere).</summary>
    private static (int Files, int Sockets, int Threads) Handles(int pid)
    {
        if (!OperatingSystem.IsLinux()) return (0, 0, 0);
        try
        {
            var fds = Directory.GetFiles($"/proc/{pid}/fd");
            int sockets = fds.Count(f => new FileInfo(f).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true);
            var threadsLine = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("Threads:", StringComparison.Ordinal));
            int threads = threadsLine is null ? 0 : int.Parse(threadsLine["Threads:".Length..].Trim(), CultureInfo.InvariantCulture);
            return (fds.Length, sockets, threads);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return (0, 0, 0); }
    }

    /// <summary>Processes still running whose command line names the run's folder (Linux; 0 elsewhere).</summary>
    private static int ProcessesOf(string folder)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        int count = 0;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(folder, StringComparison.Ordinal)) count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return count;
    }
}
