using System.Text;

namespace Engine;

/// <summary>
/// Writes log lines on a background thread, so a slow disk or a full pipe never holds up the caller (the frame).
/// Entries wait in a bounded queue; when it is full, further entries are dropped and counted, and once the writer
/// has caught up a warning line tells how many were lost. The writer flushes after every batch it takes, so the
/// file is at most one batch behind.
/// </summary>
public sealed class QueuedLogWriter : IDisposable
{
    public const int DefaultCapacity = 8192;
    private static readonly TimeSpan s_flushPatience = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly Queue<LogEntry> _queue = new();
    private readonly List<LogEntry> _batch = new();
    private readonly Func<LogLevel, TextWriter> _targetOf;
    private readonly ILogLineFormat _format;
    private readonly Action? _onDispose;
    private readonly Thread _thread;
    private readonly Dictionary<TextWriter, StringBuilder> _pending = new(ReferenceEqualityComparer.Instance);
    private long _queued;
    private long _done;
    private long _droppedSinceReport;
    private long _droppedTotal;
    private bool _stopping;

    /// <param name="targetOf">Where a line of each level goes; called on the writer thread only.</param>
    /// <param name="onDispose">Closes the targets once the last line is written.</param>
    public QueuedLogWriter(Func<LogLevel, TextWriter> targetOf, ILogLineFormat format, int capacity = DefaultCapacity, Action? onDispose = null)
    {
        ArgumentNullException.ThrowIfNull(targetOf);
        ArgumentNullException.ThrowIfNull(format);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _targetOf = targetOf;
        _format = format;
        Capacity = capacity;
        _onDispose = onDispose;
        _thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    public int Capacity { get; }

    /// <summary>Entries lost so far because the queue was full.</summary>
    public long DroppedCount { get { lock (_gate) return _droppedTotal; } }

    /// <summary>Queues one entry; never waits. False when the queue was full and the entry was dropped.</summary>
    public bool Enqueue(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_stopping) return false;
            if (_queue.Count >= Capacity)
            {
                _droppedSinceReport++;
                _droppedTotal++;
                return false;
            }
            _queue.Enqueue(entry);
            _queued++;
            if (_queue.Count == 1) Monitor.Pulse(_gate);
            return true;
        }
    }

    /// <summary>Waits until everything queued so far is written; false when that took longer than the patience.</summary>
    public bool Flush(TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? s_flushPatience);
        lock (_gate)
        {
            long target = _queued;
            while (_done < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is queued (within the flush patience), stops the thread and closes the targets.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(s_flushPatience);
        _onDispose?.Invoke();
    }

    private void Run()
    {
        while (true)
        {
            long dropped;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0 && _stopping) return;
                while (_queue.Count > 0) _batch.Add(_queue.Dequeue());
                dropped = _droppedSinceReport;
                _droppedSinceReport = 0;
            }
            WriteBatch(dropped);
            lock (_gate)
            {
                _done += _batch.Count;
                _batch.Clear();
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteBatch(long dropped)
    {
        foreach (var entry in _batch) Append(entry);
        if (dropped > 0)
            Append(new LogEntry(DateTime.Now, LogLevel.Warning, $"{dropped} log lines dropped: the log could not keep up"));
        foreach (var (target, text) in _pending)
        {
            if (text.Length == 0) continue;
            try
            {
                target.Write(text);
                target.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A broken target must not stop the log; what it could not take is lost.
            }
            text.Clear();
        }
    }

    private void Append(in LogEntry entry)
    {
        var target = _targetOf(entry.Level);
        if (!_pending.TryGetValue(target, out var text)) _pending[target] = text = new StringBuilder();
        text.Append(_format.Format(entry)).Append('\n');
    }
}
