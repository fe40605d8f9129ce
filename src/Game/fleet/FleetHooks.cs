namespace StreetPanic;

/// <summary>
/// When the server tells the fleet manager what: Ready once it listens; a health ping every
/// <see cref="FleetOptions.HealthPingSeconds"/> while its frame loop runs (none while it stalls, so the fleet sees
/// it unhealthy); the player count whenever it changes; Allocate when the first player arrives (an allocated server
/// is not scaled away under its players); Shutdown once, when it has been empty for
/// <see cref="FleetOptions.EmptyShutdownSeconds"/> after players played. A pure decision on the figures and a clock
/// in seconds, so tests step it by hand.
/// </summary>
public sealed class FleetHooks(FleetOptions options)
{
    /// <summary>A frame loop silent for longer than this is stalled: no health pings.</summary>
    public static readonly TimeSpan StalledAfter = TimeSpan.FromSeconds(2);

    private bool _ready;
    private bool _allocated;
    private bool _shutdownAsked;
    private double _lastPingAt = double.NegativeInfinity;
    private int _reportedPlayers = -1;
    private int _reportedCapacity = -1;
    private double? _emptySince;

    /// <summary>Shutdown has been asked for; nothing else follows.</summary>
    public bool ShutdownAsked => _shutdownAsked;

    /// <summary>The calls due at <paramref name="now"/> (seconds), in the order to make them.</summary>
    public IReadOnlyList<FleetCall> Step(double now, bool listening, TimeSpan sinceLastFrame, int players, int capacity)
    {
        var calls = new List<FleetCall>(2);
        if (_shutdownAsked) return calls;
        if (!_ready)
        {
            if (!listening) return calls;
            _ready = true;
            calls.Add(new FleetCall(FleetCallKind.Ready));
        }
        if (sinceLastFrame <= StalledAfter && now - _lastPingAt >= options.HealthPingSeconds)
        {
            _lastPingAt = now;
            calls.Add(new FleetCall(FleetCallKind.Health));
        }
        if (players != _reportedPlayers || capacity != _reportedCapacity)
        {
            _reportedPlayers = players;
            _reportedCapacity = capacity;
            calls.Add(new FleetCall(FleetCallKind.PlayerCount, players, capacity));
        }
        if (players > 0)
        {
            _emptySince = null;
            if (!_allocated)
            {
                _allocated = true;
                calls.Add(new FleetCall(FleetCallKind.Allocate));
            }
        }
        else if (_allocated)
        {
            _emptySince ??= now;
            if (now - _emptySince.Value >= options.EmptyShutdownSeconds)
            {
                _shutdownAsked = true;
                calls.Add(new FleetCall(FleetCallKind.Shutdown));
            }
        }
        return calls;
    }
}
