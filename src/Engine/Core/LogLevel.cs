namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log as the sinks receive it.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>Receives every log line; called under the log's lock, possibly from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
