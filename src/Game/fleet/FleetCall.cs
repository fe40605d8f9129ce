namespace StreetPanic;

/// <summary>What the server tells the fleet manager's gateway.</summary>
public enum FleetCallKind
{
    /// <summary>The server listens and takes players.</summary>
    Ready,
    /// <summary>The frame loop runs.</summary>
    Health,
    /// <summary>Players play here: the fleet must not scale this server away.</summary>
    Allocate,
    /// <summary>The number of connected players (and the capacity) changed.</summary>
    PlayerCount,
    /// <summary>The server has been empty long enough after a game: it may be replaced.</summary>
    Shutdown,
}

/// <summary>One call to make, with the player figures for <see cref="FleetCallKind.PlayerCount"/>.</summary>
public readonly record struct FleetCall(FleetCallKind Kind, int Players = 0, int Capacity = 0);
