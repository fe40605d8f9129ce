namespace Engine;

/// <summary>
/// Appends lines to a file from a background thread (<see cref="QueuedLogWriter"/>): writing never holds up the
/// frame, a flood that outruns the disk is dropped with a count, and the file is flushed after every batch.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly QueuedLogWriter _writer;

    public FileLogSink(string path, ILogLineFormat? format = null, int capacity = QueuedLogWriter.DefaultCapacity)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read));
        _writer = new QueuedLogWriter(_ => file, format ?? TextLogFormat.File, capacity, file.Dispose);
    }

    /// <summary>Lines lost because the queue was full.</summary>
    public long DroppedCount => _writer.DroppedCount;

    public void Write(in LogEntry entry) => _writer.Enqueue(entry);

    /// <summary>Waits until every line written so far is in the file.</summary>
    public bool Flush(TimeSpan? patience = null) => _writer.Flush(patience);

    public void Dispose() => _writer.Dispose();
}
