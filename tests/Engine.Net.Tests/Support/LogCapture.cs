/*
 * Routes log entries to the capture that is current in the flow writing them. One shared sink is
 * registered with the process-wide log and looks up an async-local reference on each write.
 * Entries written where no capture is current are dropped.
 */
using Engine;

namespace Engine.Net.Tests.Support;

/// <summary>
/// Collects the log lines written in the current test's flow of execution (tests run in parallel, the log is
/// process-wide). Dispose to stop collecting.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> s_current = new();
    private static readonly Sink s_sink = new();
    private static int s_installed;
    private readonly List<LogEntry> _entries = new();
    private readonly LogCapture? _previous;

    public LogCapture()
    {
        // The exchange returns 0 only to the first caller, so parallel tests add the sink once.
        if (Interlocked.Exchange(ref s_installed, 1) == 0) Log.AddSink(s_sink);
        _previous = s_current.Value;
        s_current.Value = this;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy, so callers can enumerate while other threads keep logging.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string text) => Lines(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    /// <summary>
    /// Puts back the capture that was current at construction, so nested captures must be disposed
    /// innermost first.
    /// </summary>
    public void Dispose() => s_current.Value = _previous;

    private sealed class Sink : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            var capture = s_current.Value;
            if (capture == null) return;
            lock (capture._entries) capture._entries.Add(entry);
        }
    }
}
