/*
 * Measures how many record writes per second a service in this process sustains, and how long each
 * takes. RunAsync parses the settings, prints an HTTP-only row for reference, and then makes one
 * run per combination of store, client count and write kind. A run starts a fresh service on a
 * temporary folder, creates one account per client, calls RunClientsAsync once to warm up and once
 * to measure, and condenses the latencies with LatencyStats. Clients are disposed before the
 * service stops, and the folder is deleted last.
 */
using System.Diagnostics;
using AccountClient;

namespace AccountService.Bench;

/// <summary>
/// Record writes per second and their latency from many concurrent clients, each a real <see cref="AccountServiceClient"/>
/// (one write in flight per client, as the game makes them) against an in-process service on loopback. Every run
/// is bounded in time; a baseline run with fewer clients is made in the same command for comparison.
/// </summary>
internal static class WriteLoad
{
    /// <summary>
    /// Gives the process exit code: 2 for a command line that was refused, 0 once the runs are
    /// done.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        LoadSettings settings;
        try
        {
            settings = LoadSettings.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        Console.WriteLine($"Record writes, {settings.Duration.TotalSeconds:0} s per run after {settings.Warmup.TotalSeconds:0} s warm-up, " +
            $"{Environment.ProcessorCount} cores");
        Console.WriteLine($"{"store",-9} {"write",-6} {"clients",7} {"writes",8} {"writes/s",9} {"p50 ms",7} {"p90 ms",7} {"p99 ms",7} {"max ms",7} {"failed",6}");
        // Baseline: the same number of callers making a request that touches no database.
        var http = await MeasureHealthAsync(settings.Clients, settings);
        Console.WriteLine($"{"http-only",-9} {"-",-6} {settings.Clients,7} {http.Writes,8} {http.WritesPerSecond,9:0} {http.P50Ms,7:0.00} " +
            $"{http.P90Ms,7:0.00} {http.P99Ms,7:0.00} {http.MaxMs,7:0.00} {http.Failures,6}");
        foreach (var store in settings.Stores)
        {
            // The baseline count comes first, so its rows precede those of the full load. With 1
            // and 32 clients and both write kinds, the order is 1 plain, 1 update, 32 plain, 32
            // update.
            var counts = settings.BaselineClients > 0 ? new[] { settings.BaselineClients, settings.Clients } : [settings.Clients];
            foreach (var (clients, update) in counts.SelectMany(c => settings.Updates.Select(u => (c, u))))
            {
                var stats = await MeasureAsync(store, clients, update, settings);
                Console.WriteLine($"{store,-9} {(update ? "update" : "plain"),-6} {clients,7} {stats.Writes,8} {stats.WritesPerSecond,9:0} {stats.P50Ms,7:0.00} " +
                    $"{stats.P90Ms,7:0.00} {stats.P99Ms,7:0.00} {stats.MaxMs,7:0.00} {stats.Failures,6}");
            }
        }
        return 0;
    }

    /// <summary>One run: plain writes replace the record whole; updates write on top of the version last seen (what the
    /// game does for each kill).</summary>
    private static async Task<LatencyStats> MeasureAsync(string store, int clientCount, bool update, LoadSettings settings)
    {
        // A new folder for each run, so that no run starts with the data of an earlier one.
        var folder = Path.Combine(Path.GetTempPath(), "account-bench-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port; the clients take the real address from the
        // service afterwards. The limits are set high because many accounts and writes come from
        // one machine at once, and throttling would distort the figures.
        var options = new AccountServiceOptions
        {
            Port = 0,
            DataFolder = folder,
            PostgresConnectionString = store == "postgres" ? settings.Postgres : null,
            AccountCreationPermitLimit = 1_000_000,
            TokenRequestPermitLimit = 1_000_000,
            RecordWriteBurst = 1_000_000,
            ConfigureLogging = _ => { },
        };
        await using var service = await AccountServiceHost.StartAsync(options);
        var clients = new List<AccountServiceClient>();
        try
        {
            for (var i = 0; i < clientCount; i++)
                clients.Add(new AccountServiceClient(new AccountClientOptions { BaseAddress = service.BaseAddress }, new InMemoryCredentialStore()));
            // Task.WhenAll keeps the order of its tasks, so users[i] is the account of clients[i].
            // RunClientsAsync relies on that pairing.
            var users = await Task.WhenAll(clients.Select(c => c.Auth.CreateAnonymousAccountAsync()));

            // The warm-up uses the same clients and accounts as the measurement; its latencies are
            // not kept and its failure count is ignored.
            await RunClientsAsync(clients, users, update, settings.Warmup, record: null);
            // One list per client lets the parallel tasks record without a lock; the lists are
            // joined only after all of them have finished.
            var latencies = new List<double>[clientCount];
            for (var i = 0; i < clientCount; i++) latencies[i] = new List<double>(4096);
            var started = Stopwatch.GetTimestamp();
            var failures = await RunClientsAsync(clients, users, update, settings.Duration, latencies);
            // Uses the time that really passed, since writes begun just before the deadline finish
            // after it and are still counted.
            var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            return LatencyStats.From(latencies.SelectMany(l => l).ToList(), seconds, failures);
        }
        finally
        {
            // Also runs when a step above throws; the list then holds just the clients made so
            // far.
            foreach (var client in clients) client.Dispose();
            await service.StopAsync();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>GET /health from plain HTTP clients: what the web stack alone costs on this machine.</summary>
    private static async Task<LatencyStats> MeasureHealthAsync(int clientCount, LoadSettings settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "account-bench-" + Guid.NewGuid().ToString("N"));
        await using var service = await AccountServiceHost.StartAsync(
            new AccountServiceOptions { Port = 0, DataFolder = folder, ConfigureLogging = _ => { } });
        var clients = Enumerable.Range(0, clientCount).Select(_ => new HttpClient { BaseAddress = service.BaseAddress }).ToList();
        try
        {
            var latencies = new List<double>[clientCount];
            for (var i = 0; i < clientCount; i++) latencies[i] = new List<double>(4096);
            var started = Stopwatch.GetTimestamp();
            // Warm-up and measurement share one loop here. With 2 s and 10 s, requests start
            // during 12 s, and those started from second 2 on are recorded.
            var until = started + (long)((settings.Warmup + settings.Duration).TotalSeconds * Stopwatch.Frequency);
            var measureFrom = started + (long)(settings.Warmup.TotalSeconds * Stopwatch.Frequency);
            await Task.WhenAll(clients.Select((client, index) => Task.Run(async () =>
            {
                while (Stopwatch.GetTimestamp() < until)
                {
                    var start = Stopwatch.GetTimestamp();
                    using var response = await client.GetAsync("health");
                    // The start time decides, so a request that straddles the end of the warm-up
                    // is left out.
                    if (start >= measureFrom) latencies[index].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            })));
            // Recorded requests all began within a window of exactly Duration, so that length is
            // the divisor for the rate.
            return LatencyStats.From(latencies.SelectMany(l => l).ToList(), settings.Duration.TotalSeconds, 0);
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
            await service.StopAsync();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Each client writes its record over and over until the time is up; returns the failed writes.</summary>
    private static async Task<int> RunClientsAsync(List<AccountServiceClient> clients, AccountUser[] users, bool update,
        TimeSpan duration, List<double>[]? record)
    {
        // The deadline is in Stopwatch ticks and is tested only between writes, so a write in
        // progress is not cut off.
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var failures = await Task.WhenAll(clients.Select((client, index) => Task.Run(async () =>
        {
            var user = users[index];
            var node = client.Database.Root.Child("userDatas").Child(user.UserId);
            var failed = 0;
            // The count restarts at 0 in each call, so the measured phase overwrites what the
            // warm-up wrote. It also advances after a failed write.
            for (var kills = 0; Stopwatch.GetTimestamp() < until; kills++)
            {
                var json = $"{{\"userId\":\"{user.UserId}\",\"playerName\":\"bench{index}\",\"killCount\":{kills}}}";
                var start = Stopwatch.GetTimestamp();
                try
                {
                    // The update callback ignores the current record and returns the prepared
                    // JSON, so both kinds send the same content.
                    if (update) await node.UpdateJsonAsync(_ => json);
                    else await node.WriteJsonAsync(json);
                    // Reached only when the write succeeded; failed writes add to the failure
                    // count and not to the latencies.
                    record?[index].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                catch (AccountServiceException)
                {
                    // Only the client's own exception type counts as a failed write. Another
                    // exception ends this client's task and surfaces from Task.WhenAll.
                    failed++;
                }
            }
            return failed;
        })));
        return failures.Sum();
    }
}
