using Prometheus;

namespace StreetPanic;

/// <summary>
/// The dedicated server's figures for "/metrics": players, living civilians and hunters and kills (read from
/// <see cref="ServerVitals"/> at each scrape), the frame work time (observed on the main thread, allocation-free),
/// payload bytes both ways (from the server's counting transport), messages and connections refused by reason, and
/// the server's own calls to the account service by result and time.
/// </summary>
public sealed class GameMetrics
{
    private static readonly double[] FrameBuckets = [0.0002, 0.0005, 0.001, 0.002, 0.004, 0.008, 0.016, 0.033, 0.066, 0.1, 0.25];
    private static readonly double[] CallBuckets = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];

    private readonly Histogram _frameWork;
    private readonly Counter _rejected;
    private readonly Counter _ended;
    private readonly Counter _accountCalls;
    private readonly Histogram _accountCallSeconds;

    public GameMetrics(ServerVitals vitals, CountingTransport.Totals traffic)
    {
        Registry = Prometheus.Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        var players = factory.CreateGauge("game_players_connected", "Players connected to this server.");
        var capacity = factory.CreateGauge("game_players_capacity", "Players this server takes at most.");
        var civilians = factory.CreateGauge("game_civilians_alive", "Civilians alive on the stage.");
        var hunters = factory.CreateGauge("game_hunters_alive", "Hunters alive on the stage.");
        var kills = factory.CreateCounter("game_kills_total", "Kills the server accepted.");
        var sent = factory.CreateCounter("game_network_sent_bytes_total", "Game payload bytes the server sent.");
        var received = factory.CreateCounter("game_network_received_bytes_total", "Game payload bytes the server received.");
        _frameWork = factory.CreateHistogram("game_frame_work_seconds", "Work time of one server frame (the sleep between frames excluded).",
            new HistogramConfiguration { Buckets = FrameBuckets });
        _rejected = factory.CreateCounter("game_network_rejected_total", "Packets, messages and connections the server refused, by kind and reason.",
            new CounterConfiguration { LabelNames = ["kind", "reason"] });
        _ended = factory.CreateCounter("game_connections_ended_total", "Player connections that ended, by how and the reason the client gave.",
            new CounterConfiguration { LabelNames = ["cause", "reason"] });
        _accountCalls = factory.CreateCounter("game_account_calls_total", "This server's calls to the account service, by call and result.",
            new CounterConfiguration { LabelNames = ["call", "result"] });
        _accountCallSeconds = factory.CreateHistogram("game_account_call_seconds", "Time of this server's calls to the account service.",
            new HistogramConfiguration { LabelNames = ["call"], Buckets = CallBuckets });
        int killsSeen = 0;
        var gate = new object();
        Registry.AddBeforeCollectCallback(() =>
        {
            players.Set(vitals.Players);
            capacity.Set(vitals.Capacity);
            civilians.Set(vitals.CiviliansAlive);
            hunters.Set(vitals.HuntersAlive);
            lock (gate)
            {
                // The game's count starts again with each game; the counter only ever grows.
                int now = vitals.Kills;
                if (now < killsSeen) killsSeen = 0;
                kills.Inc(now - killsSeen);
                killsSeen = now;
            }
            sent.IncTo(Interlocked.Read(ref traffic.BytesSent));
            received.IncTo(Interlocked.Read(ref traffic.BytesReceived));
        });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>One frame's work, in seconds (main thread).</summary>
    public void ObserveFrameWork(double seconds) => _frameWork.Observe(seconds);

    /// <summary>Something from the network refused: <paramref name="kind"/> "message" or "connection", and why.</summary>
    public void Rejected(string kind, string reason) => _rejected.WithLabels(kind, reason).Inc();

    /// <summary>A player's connection ended: how (closed by the client, timed out, ...) and the reason it gave.</summary>
    public void ConnectionEnded(string cause, string reason) => _ended.WithLabels(cause, reason).Inc();

    /// <summary>One call this server made to the account service, its result ("ok", a status code, "unreachable") and time.</summary>
    public void AccountCall(string call, string result, TimeSpan elapsed)
    {
        _accountCalls.WithLabels(call, result).Inc();
        _accountCallSeconds.WithLabels(call).Observe(elapsed.TotalSeconds);
    }
}
