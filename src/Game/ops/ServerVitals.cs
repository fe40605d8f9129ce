using System.Diagnostics;

namespace StreetPanic;

/// <summary>
/// The dedicated server's figures as other threads may read them (health checks, metrics scrapes, the directory's
/// renewals, the fleet hooks): written on the main thread by <see cref="ServerVitalsSystem"/>, read anywhere.
/// </summary>
public sealed class ServerVitals
{
    private long _lastFrameAt;
    private int _listening;
    private int _players;
    private int _capacity;
    private int _civilians;
    private int _hunters;
    private int _kills;
    private int _gamesPlayed;

    /// <summary>The game port accepts connections.</summary>
    public bool Listening => Volatile.Read(ref _listening) == 1;

    /// <summary>Connected players.</summary>
    public int Players => Volatile.Read(ref _players);

    /// <summary>Players the server takes at most.</summary>
    public int Capacity => Volatile.Read(ref _capacity);

    public int CiviliansAlive => Volatile.Read(ref _civilians);

    public int HuntersAlive => Volatile.Read(ref _hunters);

    /// <summary>Kills the server accepted since its game began.</summary>
    public int Kills => Volatile.Read(ref _kills);

    /// <summary>Whether a player has been in this server's game at all (an empty server that never had one waits).</summary>
    public bool HadPlayers => Volatile.Read(ref _gamesPlayed) > 0;

    /// <summary>When the last frame ended (a <see cref="Stopwatch"/> timestamp; 0 before the first).</summary>
    public long LastFrameAt => Interlocked.Read(ref _lastFrameAt);

    /// <summary>Time since the last frame ended, by <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public TimeSpan SinceLastFrame(long now) => LastFrameAt == 0 ? TimeSpan.MaxValue : Stopwatch.GetElapsedTime(LastFrameAt, now);

    /// <summary>Main thread: a frame ended at <paramref name="at"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void FrameEnded(long at) => Interlocked.Exchange(ref _lastFrameAt, at);

    /// <summary>Main thread: the latest counts.</summary>
    public void Update(bool listening, int players, int capacity, int civilians, int hunters, int kills)
    {
        Volatile.Write(ref _listening, listening ? 1 : 0);
        Volatile.Write(ref _players, players);
        Volatile.Write(ref _capacity, capacity);
        Volatile.Write(ref _civilians, civilians);
        Volatile.Write(ref _hunters, hunters);
        Volatile.Write(ref _kills, kills);
        if (players > 0) Volatile.Write(ref _gamesPlayed, 1);
    }
}
