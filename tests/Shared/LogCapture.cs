using Engine;

namespace Tests.Shared;

/// <summary>Whose log lines a <see cref="LogCapture"/> keeps: tests run side by side and share the process-wide log.</summary>
public enum LogScope
{
    /// <summary>Lines of the thread that opened the capture.</summary>
    Thread,
    /// <summary>Lines of the opening code's flow of execution: its thread, and the tasks and awaits that flow from it.</summary>
    Flow,
    /// <summary>Every line, whichever thread writes it (completion handlers, hosted services); other tests' lines may be among them.</summary>
    AllThreads,
}

/// <summary>Collects the log lines of one scope (a thread, a flow, a world) written while it is open, in order.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly Func<bool> _isOurs;
    private readonly List<LogEntry> _entries = new();

    public LogCapture(LogScope scope = LogScope.Thread)
    {
        switch (scope)
        {
            case LogScope.Thread:
                int thread = Environment.CurrentManagedThreadId;
                _isOurs = () => Environment.CurrentManagedThreadId == thread;
                break;
            case LogScope.Flow:
                // Set here, the value flows to what this code starts and awaits, and to nothing else.
                var inFlow = new AsyncLocal<bool> { Value = true };
                _isOurs = () => inFlow.Value;
                break;
            default:
                _isOurs = static () => true;
                break;
        }
        Log.AddSink(this);
    }

    private LogCapture(Func<bool> isOurs)
    {
        _isOurs = isOurs;
        Log.AddSink(this);
    }

    /// <summary>The lines written while <paramref name="world"/> is the current world (one peer of several on a thread).</summary>
    public static LogCapture OfWorld(World world) => new(() => ReferenceEquals(World.Current, world));

    public void Write(in LogEntry entry)
    {
        if (!_isOurs()) return;
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines => Select(_ => true);

    public IReadOnlyList<string> LinesAt(LogLevel level) => Select(e => e.Level == level);

    public IReadOnlyList<string> Errors => LinesAt(LogLevel.Error);

    /// <summary>Warnings and errors.</summary>
    public IReadOnlyList<string> Problems => Select(e => e.Level >= LogLevel.Warning);

    public int Count(LogLevel level) => LinesAt(level).Count;

    /// <summary>Whether this very line was written.</summary>
    public bool Contains(string line) => Lines.Contains(line);

    /// <summary>Whether a line at <paramref name="level"/> holds <paramref name="text"/>.</summary>
    public bool Contains(LogLevel level, string text) => LinesAt(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public bool HasStartingWith(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public int IndexOf(string line) => Lines.ToList().IndexOf(line);

    /// <summary>How many times this very line was written.</summary>
    public int CountExact(string line) => Lines.Count(l => l == line);

    public void Dispose() => Log.RemoveSink(this);

    private string[] Select(Func<LogEntry, bool> keep)
    {
        lock (_entries) return _entries.Where(keep).Select(e => e.Message).ToArray();
    }
}
