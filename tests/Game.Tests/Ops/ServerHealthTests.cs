/*
 * Checks how ServerHealth judges a ServerVitals object that the tests fill by hand, together with
 * two callbacks for the account service and the clock. Alive depends on the age of the last frame,
 * while Check().Ready also needs a fresher frame, a listening server and an answering account
 * service. LogChange is checked through LogCapture for its wording and level.
 */
using System.Diagnostics;

namespace StreetPanic.Tests.Ops;

/// <summary>The server's liveness and readiness from its vitals, on a clock stepped by hand.</summary>
public sealed class ServerHealthTests
{
    [Theory]
    [InlineData(true, 0.1, true, true, true)]
    [InlineData(false, 0.1, true, true, false)]    // not listening yet (or any more)
    [InlineData(true, 0.1, false, true, false)]    // the account service does not answer
    [InlineData(true, 3.0, true, true, false)]     // frames lag: alive, not ready
    [InlineData(true, 6.0, true, false, false)]    // the frame loop stalled
    public void Alive_while_frames_run_and_ready_when_also_listening_with_an_answering_account_service(
        bool listening, double secondsSinceFrame, bool accountServiceAnswers, bool alive, bool ready)
    {
        var vitals = new ServerVitals();
        // A thousand seconds on the stopwatch's scale, so taking off a frame's age of up to 6 s
        // still leaves a positive timestamp.
        long now = Stopwatch.Frequency * 1000;
        // Turns seconds into stopwatch ticks. With the rest in order, an age of 3 s costs
        // readiness only and 6 s costs both.
        vitals.FrameEnded(now - (long)(secondsSinceFrame * Stopwatch.Frequency));
        vitals.Update(listening, players: 0, capacity: 32, civilians: 0, hunters: 0, kills: 0);
        var health = new ServerHealth(vitals, () => accountServiceAnswers, () => now);

        Assert.Equal(alive, health.Alive);
        Assert.Equal(ready, health.Check().Ready);
    }

    [Fact]
    public void Starting_up_is_no_warning_but_losing_readiness_is()
    {
        using var log = new LogCapture();
        var vitals = new ServerVitals();
        long now = Stopwatch.Frequency * 1000;
        bool accountServiceAnswers = true;
        var health = new ServerHealth(vitals, () => accountServiceAnswers, () => now);
        // The clock stands still from here, so the frame stays fresh and only listening and the
        // account service change the state.
        vitals.FrameEnded(now);

        health.LogChange();                                   // booting: not listening yet
        vitals.Update(listening: true, players: 0, capacity: 32, civilians: 0, hunters: 0, kills: 0);
        health.LogChange();
        accountServiceAnswers = false;
        // The server has been ready by now, so the same kind of loss that was Info while booting
        // becomes a Warning.
        health.LogChange();

        Assert.Equal(["ServerHealth: not ready yet (not listening)", ServerHealth.ReadyLine], log.LinesAt(Engine.LogLevel.Info));
        Assert.Equal(["ServerHealth: not ready (account service does not answer)"], log.LinesAt(Engine.LogLevel.Warning));
    }

    [Fact]
    public void Before_the_first_frame_the_server_is_neither_alive_nor_ready()
    {
        // No FrameEnded call is made, and the account service answers, so the missing frame alone
        // must keep Alive false.
        var health = new ServerHealth(new ServerVitals(), () => true);
        Assert.False(health.Alive);
        Assert.False(health.Check().Ready);
    }
}
