using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using AccountService;
using EndToEnd.Tests.Support;
using Microsoft.Extensions.Logging;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>
/// Three dedicated servers list themselves with one account service; bots whose server address is "auto" are
/// spread over them, none refused and none past a server's limit. A server that is killed drops out of the
/// directory when its entry's lifetime runs out (the service's clock is stepped by hand), and new bots go to the
/// others. The 40-bot version of this run is the load tool's "--directory" option.
/// </summary>
public sealed class ServerDirectoryPlayTests
{
    private const int Capacity = 3;
    private static readonly TimeSpan Patience = PlayRun.Patience;

    [Fact]
    public async Task Bots_with_auto_are_spread_over_three_servers_and_a_killed_server_leaves_the_directory()
    {
        using var run = new PlayRun();
        var clock = new SteppedClock();
        var serviceLog = new LineLog();
        await using var service = await AccountServiceHost.StartAsync(new AccountServiceOptions
        {
            Port = 0,
            DataFolder = run.ConfigFolder("accounts"),
            TimeProvider = clock,
            AccountCreationPermitLimit = 1000,
            ConfigureLogging = logging => logging.AddProvider(serviceLog),
        });
        var serviceUrl = service.BaseAddress.ToString();

        var servers = new Dictionary<int, GameChild>();
        for (int i = 0; i < 3; i++)
        {
            int port = GamePortProbe.FindFreePair();
            var folder = run.ConfigFolder("server" + i);
            WriteSettings(folder, new() { [AccountSettings.HostServiceKey] = "false", [AccountSettings.ServiceUrlKey] = serviceUrl });
            servers[port] = run.Start("server " + i, ["-server", "--port", Text(port), "--config-dir", folder,
                GameOptions.MaxPlayers.Name, Text(Capacity), GameOptions.QuitWithInput.Name]);
        }
        foreach (var server in servers.Values) server.WaitForLine("Directory: listed at " + serviceUrl, Patience);

        var bots = new List<(GameChild Bot, int Port)>();
        for (int i = 0; i < 6; i++) bots.Add(StartBot(run, "bot " + i, serviceUrl));
        for (int i = 0; i < bots.Count; i++) bots[i] = (bots[i].Bot, PickedPort(bots[i].Bot));
        foreach (var (bot, _) in bots) bot.WaitForLine("BotPlaying:", Patience);
        // Six players over three servers of three: two each, as the directory spread them.
        Assert.All(servers.Keys, port => Assert.Equal(2, bots.Count(b => b.Port == port)));
        foreach (var (port, server) in servers)
        {
            Assert.DoesNotContain(server.Lines, l => l.Contains("refused", StringComparison.Ordinal));
            Assert.True(MostPlayersAtOnce(server) <= Capacity, $"server on {port} held more than {Capacity} players");
        }

        // One server dies without a word; its bots go with it.
        var (killedPort, killed) = servers.First();
        killed.Kill();
        foreach (var (bot, _) in bots.Where(b => b.Port == killedPort)) bot.Kill();
        Assert.Contains(killedPort, await ListedPortsAsync(service.BaseAddress));
        // Its entry's lifetime runs out; the others renew and are listed again, it is not.
        int listedLines = serviceLog.Count;
        clock.Advance(new ServerDirectoryOptions().EntryLifetime + TimeSpan.FromSeconds(1));
        Assert.DoesNotContain(killedPort, await ListedPortsAsync(service.BaseAddress));
        foreach (var port in servers.Keys.Where(p => p != killedPort))
            serviceLog.WaitFor($"server 127.0.0.1:{port} listed", listedLines, Patience);
        Assert.Equal(servers.Keys.Where(p => p != killedPort).Order(), (await ListedPortsAsync(service.BaseAddress)).Order());

        // New players go to the servers that are left, and get in.
        foreach (var i in new[] { 6, 7 })
        {
            var (bot, _) = StartBot(run, "bot " + i, serviceUrl);
            Assert.NotEqual(killedPort, PickedPort(bot));
            bot.WaitForLine("BotPlaying:", Patience);
        }
        foreach (var (port, server) in servers.Where(s => s.Key != killedPort))
        {
            Assert.DoesNotContain(server.Lines, l => l.Contains("refused", StringComparison.Ordinal));
            Assert.True(MostPlayersAtOnce(server) <= Capacity, $"server on {port} held more than {Capacity} players");
            Assert.DoesNotContain(server.Lines, l => l.Contains("Fleet:", StringComparison.Ordinal)); // no gateway announced
        }
    }

    private static (GameChild Bot, int Port) StartBot(PlayRun run, string name, string serviceUrl)
    {
        var folder = run.ConfigFolder(name.Replace(' ', '-'));
        WriteSettings(folder, new() { [NetworkController.ServerAddressSetting] = ServerPick.AutoAddress, [AccountSettings.ServiceUrlKey] = serviceUrl });
        return (run.Start(name, ["-bot", "--config-dir", folder, GameOptions.NoLocalServer.Name, GameOptions.QuitWithInput.Name]), 0);
    }

    /// <summary>The game port of the server the directory sent the bot to.</summary>
    private static int PickedPort(GameChild bot)
    {
        var (line, _) = bot.WaitForLine("ServerDirectory: picked 127.0.0.1:", Patience);
        return int.Parse(line[(line.LastIndexOf(':') + 1)..].Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>The most players the server's log shows connected at once (added less removed).</summary>
    private static int MostPlayersAtOnce(GameChild server)
    {
        int now = 0, most = 0;
        foreach (var line in server.Lines)
        {
            if (PlayRun.IsAddPlayer(line)) most = Math.Max(most, ++now);
            else if (PlayRun.IsRemovePlayer(line)) now--;
        }
        return most;
    }

    private static async Task<List<int>> ListedPortsAsync(Uri service)
    {
        using var http = new HttpClient { BaseAddress = service };
        var body = await http.GetFromJsonAsync<JsonElement>("v1/directory/servers");
        return body.GetProperty("servers").EnumerateArray().Select(s => s.GetProperty("port").GetInt32()).ToList();
    }

    private static void WriteSettings(string folder, Dictionary<string, string> values) =>
        File.WriteAllText(Path.Combine(folder, "settings.json"), JsonSerializer.Serialize(values));

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A clock for the account service that moves only when the test moves it.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    /// <summary>The account service's log lines, waited for as they come.</summary>
    private sealed class LineLog : ILoggerProvider
    {
        private readonly List<string> _lines = new();

        public int Count
        {
            get { lock (_lines) return _lines.Count; }
        }

        public void WaitFor(string text, int from, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            lock (_lines)
            {
                while (!_lines.Skip(from).Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                        throw new Xunit.Sdk.XunitException($"The account service logged no \"{text}\" within {timeout.TotalSeconds} s.");
                    Monitor.Wait(_lines, left);
                }
            }
        }

        public ILogger CreateLogger(string categoryName) => new Logger(this);

        public void Dispose() { }

        private void Add(string line)
        {
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }

        private sealed class Logger(LineLog log) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                log.Add(formatter(state, exception));
        }
    }
}
