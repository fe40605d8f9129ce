using Engine;

namespace Game.Tests.Account;

/// <summary>Collects the log lines written while it is open (from any thread; other tests' lines may be among them).</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public LogCapture() => Log.AddSink(this);

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Dispose() => Log.RemoveSink(this);
}
