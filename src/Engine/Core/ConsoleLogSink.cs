namespace Engine;

/// <summary>
/// Writes "HH:mm:ss.fff [level] message" lines to standard output (errors to standard error) from a background
/// thread (<see cref="QueuedLogWriter"/>), so a slow reader of the output never holds up the frame.
/// </summary>
public sealed class ConsoleLogSink : ILogSink, IDisposable
{
    private readonly QueuedLogWriter _writer;

    public ConsoleLogSink(ILogLineFormat? format = null, int capacity = QueuedLogWriter.DefaultCapacity)
    {
        _writer = new QueuedLogWriter(level => level == LogLevel.Error ? Console.Error : Console.Out, format ?? TextLogFormat.Console, capacity);
    }

    public long DroppedCount => _writer.DroppedCount;

    public void Write(in LogEntry entry) => _writer.Enqueue(entry);

    /// <summary>Waits until every line written so far has reached the console.</summary>
    public bool Flush(TimeSpan? patience = null) => _writer.Flush(patience);

    public void Dispose() => _writer.Dispose();
}
