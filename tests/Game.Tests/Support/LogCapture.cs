using Engine;

namespace StreetPanic.Tests;

/// <summary>
/// Collects the log lines written while it is open. By default only the lines of the thread that opened it,
/// since tests run side by side and share the process-wide log; with <c>allThreads</c> also the lines of
/// other threads (completion handlers, hosted services), among which other tests' lines may be.
/// </summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly bool _allThreads;
    private readonly List<LogEntry> _entries = new();
    private readonly object _lock = new();

    public LogCapture(bool allThreads = false)
    {
        _allThreads = allThreads;
        Log.AddSink(this);
    }

    public void Write(in LogEntry entry)
    {
        if (!_allThreads && Environment.CurrentManagedThreadId != _thread) return;
        lock (_lock) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines => Select(_ => true);

    public IReadOnlyList<string> Errors => LinesAt(LogLevel.Error);

    /// <summary>Warnings and errors.</summary>
    public IReadOnlyList<string> Problems => Select(e => e.Level >= LogLevel.Warning);

    public IReadOnlyList<string> LinesAt(LogLevel level) => Select(e => e.Level == level);

    public bool Contains(string line) => Lines.Contains(line);

    public int IndexOf(string line) => Lines.ToList().IndexOf(line);

    public int CountExact(string line) => Lines.Count(l => l == line);

    public void Dispose() => Log.RemoveSink(this);

    private string[] Select(Func<LogEntry, bool> keep)
    {
        lock (_lock) return _entries.Where(keep).Select(e => e.Message).ToArray();
    }
}
