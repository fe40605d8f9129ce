using Engine;

namespace StreetPanic;

/// <summary>
/// Keeps "--quit-after" true even when a frame never ends (a server that floods the client): the frame loop checks
/// the time only between frames, so while the loop runs a watchdog ends the process once the time has passed by
/// <see cref="Grace"/> more, after writing why.
/// </summary>
public sealed class QuitWatchdog : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(10);
    /// <summary>The process's exit code when the watchdog ended it.</summary>
    public const int ExitCode = 4;

    private readonly IDisposable _timer;

    private QuitWatchdog(IDisposable timer) => _timer = timer;

    /// <summary>Starts the watchdog for a run asked to quit after <paramref name="quitAfterSeconds"/>; null without a limit.</summary>
    public static QuitWatchdog? Start(float? quitAfterSeconds) =>
        Start(quitAfterSeconds, (due, fire) => new Timer(_ => fire(), null, due, Timeout.InfiniteTimeSpan), Environment.Exit);

    /// <param name="schedule">Runs an action once after a delay; disposing the result cancels it.</param>
    /// <param name="exit">Ends the process with a code.</param>
    public static QuitWatchdog? Start(float? quitAfterSeconds, Func<TimeSpan, Action, IDisposable> schedule, Action<int> exit)
    {
        if (quitAfterSeconds is not { } seconds) return null;
        var due = TimeSpan.FromSeconds(seconds) + Grace;
        return new QuitWatchdog(schedule(due, () =>
        {
            Log.Error($"Still running {Grace.TotalSeconds:0} s after the time given with {GameOptions.QuitAfter.Name} ({seconds:0.##} s): a frame does not end; ending the process.");
            // Ending the process drains the log sinks (the launcher's exit handler).
            exit(ExitCode);
        }));
    }

    public void Dispose() => _timer.Dispose();
}
