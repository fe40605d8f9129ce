using System.Globalization;
using Engine;
using Engine.Net.Transport;

namespace StreetPanic;

/// <summary>
/// Ends a headless role (the dedicated server, a bot) gracefully once asked (a signal, its input closing): new
/// connections are refused, every connected client is told the server stops (a bot tells its server it leaves),
/// and the world keeps running until those goodbyes are through and the record writes under way have completed,
/// or the grace period is over; then the world is asked to quit with exit code 0. Asking can come from any
/// thread; the work runs in the frame, at the network's place.
/// </summary>
public sealed class GracefulStop : IWorldSystem
{
    public const float DefaultGraceSeconds = 5f;
    /// <summary>Stored setting with the grace period in seconds (the command line's option wins).</summary>
    public const string GraceSettingKey = "StopGraceSeconds";
    public const float MaxGraceSeconds = 600f;
    public const string StoppingLogPrefix = "Stopping:";

    private readonly float _graceSeconds;
    private readonly Func<(int Connections, int Writes)> _pending;
    private string? _requestedBecause;
    private bool _begun;
    private double _deadline;

    /// <param name="pending">What is still open (connections, record writes); the network and account service by default.</param>
    public GracefulStop(float graceSeconds, Func<(int Connections, int Writes)>? pending = null)
    {
        if (!float.IsFinite(graceSeconds) || graceSeconds < 0f) throw new ArgumentOutOfRangeException(nameof(graceSeconds));
        _graceSeconds = graceSeconds;
        _pending = pending ?? StillPending;
    }

    /// <summary>Right after the network has received, before anything simulates.</summary>
    public int Order => SystemOrder.Network + 1;

    public float GraceSeconds => _graceSeconds;

    /// <summary>A stop was asked for (it may not have begun yet).</summary>
    public bool IsRequested => Volatile.Read(ref _requestedBecause) is not null;

    /// <summary>Told on the main thread when the stop begins, before any client is let go (for the server directory).</summary>
    public event Action? Stopping;

    /// <summary>The grace period: the configured one ("--stop-grace", "Run:StopGraceSeconds"), else the stored setting, else 5 s.</summary>
    public static float GraceFrom(RunOptions run, SettingsStore settings) =>
        run.StopGraceSeconds
        ?? SettingValues.ReadFloat(settings, GraceSettingKey, DefaultGraceSeconds, 0f, MaxGraceSeconds);

    /// <summary>Adds the stop to a world.</summary>
    public static GracefulStop Attach(World world, float graceSeconds, Func<(int Connections, int Writes)>? pending = null) =>
        world.AddSystem(new GracefulStop(graceSeconds, pending));

    /// <summary>Asks for the stop; <paramref name="because"/> is logged. Later asks change nothing. Any thread.</summary>
    public void Request(string because) => Interlocked.CompareExchange(ref _requestedBecause, because, null);

    void IWorldSystem.Poll(World world)
    {
        var because = Volatile.Read(ref _requestedBecause);
        if (because is null) return;
        double now = world.Time.RealtimeSinceStartup;
        if (!_begun)
        {
            _begun = true;
            _deadline = now + _graceSeconds;
            Log.Info($"{StoppingLogPrefix}{because}; up to {_graceSeconds.ToString(CultureInfo.InvariantCulture)} s to let players go and finish record writes");
            Begin();
        }
        var (connections, writes) = _pending();
        if (connections == 0 && writes == 0)
        {
            Log.Info(StoppingLogPrefix + "done");
            world.RequestQuit(ExitCodes.Ok);
        }
        else if (now >= _deadline)
        {
            Log.Warning($"{StoppingLogPrefix}grace period over with {connections} connections and {writes} record writes still open");
            world.RequestQuit(ExitCodes.Ok);
        }
    }

    private void Begin()
    {
        try { Stopping?.Invoke(); }
        catch (Exception e) { Log.Error("Stopping: a stop handler failed: " + e.Message); }
        var network = NetworkController.instance;
        if (network?.Server is { } server)
        {
            server.RefuseNewConnections(NetDisconnectReason.ServerStopping);
            server.DisconnectAll(NetDisconnectReason.ServerStopping);
        }
        if (network is { IsClientActive: true } && network.Server is null) network.StopClient(NetDisconnectReason.ClientLeaving);
    }

    /// <summary>Clients not yet let go (connected, or told and not confirmed) and record writes under way.</summary>
    private static (int Connections, int Writes) StillPending()
    {
        int connections = 0;
        if (NetworkController.instance?.Server is { } server) connections = server.Connections.Count + server.ClosingConnectionCount;
        int writes = Mbaas.instance?.writesUnderway ?? 0;
        return (connections, writes);
    }
}
