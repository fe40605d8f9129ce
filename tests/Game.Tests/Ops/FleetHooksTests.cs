

namespace StreetPanic.Tests.Ops;

/// <summary>
/// The fleet hooks' decisions on a hand-stepped clock: Ready once listening, health pings only while the frame
/// loop runs, the player count when it changes, Allocate at the first player, and Shutdown once the server has
/// been empty for the set time after a game (never when it has not had a game).
/// </summary>
public sealed class FleetHooksTests
{
    private static readonly TimeSpan Running = TimeSpan.FromSeconds(0.02);
    private static readonly TimeSpan Stalled = TimeSpan.FromSeconds(3);

    /// <summary>One step: the time, whether the server listens, how long ago its last frame ended, its players.</summary>
    private readonly record struct Step(double At, bool Listening, TimeSpan SinceFrame, int Players);

    private static string Run(FleetOptions options, params Step[] steps)
    {
        var hooks = new FleetHooks(options);
        var journal = new List<string>();
        foreach (var step in steps)
            foreach (var call in hooks.Step(step.At, step.Listening, step.SinceFrame, step.Players, 32))
                journal.Add($"{step.At}:{call.Kind}" + (call.Kind == FleetCallKind.PlayerCount ? $"={call.Players}/{call.Capacity}" : ""));
        return string.Join(" ", journal);
    }

    private static Step Up(double at, int players = 0) => new(at, true, Running, players);

    [Fact]
    public void Ready_comes_once_listening_and_health_pings_follow_at_their_period_while_frames_run()
    {
        var journal = Run(new FleetOptions { HealthPingSeconds = 2 },
            new Step(0, false, Running, 0), new Step(1, false, Running, 0),
            Up(2), Up(3), Up(4), Up(5.5), Up(6),
            new Step(7, true, Stalled, 0), new Step(9, true, Stalled, 0),
            Up(10));
        Assert.Equal("2:Ready 2:Health 2:PlayerCount=0/32 4:Health 6:Health 10:Health", journal);
    }

    [Fact]
    public void The_count_follows_the_players_and_the_first_player_allocates_the_server_once()
    {
        var journal = Run(new FleetOptions { HealthPingSeconds = 60, EmptyShutdownSeconds = 1000 },
            Up(0), Up(1, players: 1), Up(2, players: 1), Up(3, players: 3), Up(4, players: 0), Up(5, players: 2));
        Assert.Equal("0:Ready 0:Health 0:PlayerCount=0/32 1:PlayerCount=1/32 1:Allocate 3:PlayerCount=3/32 4:PlayerCount=0/32 "
            + "5:PlayerCount=2/32", journal);
    }

    [Fact]
    public void An_empty_server_asks_to_shut_down_after_the_set_time_after_a_game_and_then_says_nothing_more()
    {
        var journal = Run(new FleetOptions { HealthPingSeconds = 60, EmptyShutdownSeconds = 10 },
            Up(0), Up(1, players: 1), Up(2), Up(8), Up(9, players: 1), Up(10), Up(19.5), Up(20), Up(21), Up(200));
        // The player who came back at 9 s starts the wait again; it ends 10 s after the server emptied once more.
        Assert.Equal("0:Ready 0:Health 0:PlayerCount=0/32 1:PlayerCount=1/32 1:Allocate 2:PlayerCount=0/32 9:PlayerCount=1/32 "
            + "10:PlayerCount=0/32 20:Shutdown", journal);
    }

    [Fact]
    public void A_server_that_never_had_a_game_waits_for_players_however_long_it_is_empty()
    {
        var journal = Run(new FleetOptions { HealthPingSeconds = 60, EmptyShutdownSeconds = 0 }, Up(0), Up(50), Up(5000));
        Assert.Equal("0:Ready 0:Health 0:PlayerCount=0/32 5000:Health", journal);
    }
}
