namespace Engine;

/// <summary>
/// Keeps the most recent lines in memory for the in-game log viewer, with running counts per level.
/// Readers on the main thread copy lines out under the same lock the writers use.
/// </summary>
[SharedWithCopies]
public sealed class RingLogSink : ILogSink
{
    private readonly LogEntry[] _entries;
    private readonly object _lock = new();
    private int _start;
    private int _count;

    public RingLogSink(int capacity = 1000)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _entries = new LogEntry[capacity];
    }

    /// <summary>The process-wide ring that the log viewer shows.</summary>
    public static RingLogSink Shared { get; } = new();

    public int Capacity => _entries.Length;
    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    /// <summary>Grows by one with every line ever written; lets readers notice change cheaply.</summary>
    public long Version { get; private set; }

    public int Count { get { lock (_lock) return _count; } }

    public void Write(in LogEntry entry)
    {
        lock (_lock)
        {
            int index = (_start + _count) % _entries.Length;
            _entries[index] = entry;
            if (_count < _entries.Length) _count++;
            else _start = (_start + 1) % _entries.Length;
            switch (entry.Level)
            {
                case LogLevel.Warning: WarningCount++; break;
                case LogLevel.Error: ErrorCount++; break;
                default: InfoCount++; break;
            }
            Version++;
        }
    }

    /// <summary>Copies the kept lines, oldest first, into <paramref name="target"/> (cleared first).</summary>
    public void CopyTo(List<LogEntry> target)
    {
        lock (_lock)
        {
            target.Clear();
            for (int i = 0; i < _count; i++) target.Add(_entries[(_start + i) % _entries.Length]);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _start = 0; _count = 0;
            InfoCount = WarningCount = ErrorCount = 0;
            Version++;
        }
    }
}
