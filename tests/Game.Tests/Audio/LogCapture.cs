using Engine;

namespace Game.Tests.Audio;

/// <summary>
/// Collects the log lines written by the test's own thread while it is alive; tests running beside it on other
/// threads write to the same log but are not seen here.
/// </summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = new();
    private readonly object _lock = new();

    public LogCapture() => Log.AddSink(this);

    public void Write(in LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lock) _entries.Add(entry);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lock) return _entries.Select(e => e.Message).ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lock) return _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray(); }
    }

    public bool Contains(string line) => Lines.Contains(line);

    public int IndexOf(string line) => Lines.ToList().IndexOf(line);

    public void Dispose() => Log.RemoveSink(this);
}
