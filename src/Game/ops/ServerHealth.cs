using System.Diagnostics;

namespace StreetPanic;

/// <summary>
/// The dedicated server's liveness and readiness from its vitals: alive while the frame loop has run within
/// <see cref="AliveWithin"/>; ready when it also listens, ran a frame within <see cref="ReadyWithin"/> and its
/// account service answers.
/// </summary>
public sealed class ServerHealth(ServerVitals vitals, Func<bool> accountServiceReachable, Func<long>? clock = null)
{
    public static readonly TimeSpan AliveWithin = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(2);

    private readonly Func<long> _clock = clock ?? Stopwatch.GetTimestamp;

    public readonly record struct Report(bool Listening, bool FrameLoopAlive, bool AccountServiceReachable, double SecondsSinceFrame)
    {
        public bool Ready => Listening && FrameLoopAlive && AccountServiceReachable;
    }

    private int _loggedReady = -1;

    public bool Alive => vitals.SinceLastFrame(_clock()) <= AliveWithin;

    /// <summary>
    /// Logs the readiness when it changed since the last call ("ServerHealth: ready", or what is missing). Not ready
    /// before the server was ever ready is the normal start-up (information); losing readiness is a warning.
    /// </summary>
    public void LogChange()
    {
        var report = Check();
        int ready = report.Ready ? 1 : 0;
        int was = Interlocked.Exchange(ref _loggedReady, ready);
        if (was == ready) return;
        if (report.Ready) Engine.Log.Info(ReadyLine);
        else if (was < 0) Engine.Log.Info("ServerHealth: not ready yet (" + string.Join(", ", Missing(report)) + ")");
        else Engine.Log.Warning("ServerHealth: not ready (" + string.Join(", ", Missing(report)) + ")");
    }

    public const string ReadyLine = "ServerHealth: ready (listening, frame loop running, account service answers)";

    private static IEnumerable<string> Missing(Report report)
    {
        if (!report.Listening) yield return "not listening";
        if (!report.FrameLoopAlive) yield return "frame loop stalled";
        if (!report.AccountServiceReachable) yield return "account service does not answer";
    }

    public Report Check()
    {
        var since = vitals.SinceLastFrame(_clock());
        return new Report(vitals.Listening, since <= ReadyWithin, accountServiceReachable(),
            since == TimeSpan.MaxValue ? -1 : Math.Round(since.TotalSeconds, 3));
    }
}
