/*
 * Checks the watchdog that ends a run which outlives its quit time. The scheduler and the exit
 * action are passed in, so the test fires the timer by hand and records exit codes instead of
 * ending the test process.
 */
using Engine;

namespace StreetPanic.Tests.Launch;

public sealed class QuitWatchdogTests
{
    private sealed class HandTimer : IDisposable
    {
        public TimeSpan Due;
        public Action? Fire;
        public bool Cancelled;
        public void Dispose() => Cancelled = true;
    }

    [Fact]
    public void A_run_still_going_past_its_quit_time_and_the_grace_is_ended_with_the_reason()
    {
        using var log = new LogCapture();
        var timer = new HandTimer();
        var exits = new List<int>();
        // The 5 s limit and the 10 s named in the message make the timer due after 15 s.
        using var watchdog = QuitWatchdog.Start(5f, (due, fire) => { timer.Due = due; timer.Fire = fire; return timer; }, exits.Add);

        Assert.Equal(TimeSpan.FromSeconds(5) + QuitWatchdog.Grace, timer.Due);
        Assert.Empty(exits);
        timer.Fire!();
        Assert.Equal([QuitWatchdog.ExitCode], exits);
        Assert.Contains(log.Errors, l => l.StartsWith("Still running 10 s after the time given with --quit-after (5 s)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_ends_in_time_cancels_it_and_a_run_without_a_limit_has_none()
    {
        var timer = new HandTimer();
        QuitWatchdog.Start(2f, (_, _) => timer, _ => throw new InvalidOperationException("no exit expected"))!.Dispose();
        Assert.True(timer.Cancelled);
        // The scheduler throws if called, so a null result also shows that nothing was scheduled.
        Assert.Null(QuitWatchdog.Start(null, (_, _) => throw new InvalidOperationException("nothing to schedule"), _ => { }));
    }
}
