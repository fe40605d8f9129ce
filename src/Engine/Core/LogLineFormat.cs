namespace Engine;

/// <summary>Turns one log entry into the text of one line (without the line break).</summary>
public interface ILogLineFormat
{
    string Format(in LogEntry entry);
}

/// <summary>"time [level] message", the time written with the given pattern.</summary>
public sealed class TextLogFormat(string timePattern) : ILogLineFormat
{
    /// <summary>Time of day only: what a console shows.</summary>
    public static TextLogFormat Console { get; } = new("HH:mm:ss.fff");

    /// <summary>Date and time: a file outlives the day it was started.</summary>
    public static TextLogFormat File { get; } = new("yyyy-MM-dd HH:mm:ss.fff");

    public string TimePattern { get; } = timePattern;

    public string Format(in LogEntry entry) =>
        $"{entry.Time.ToString(TimePattern, System.Globalization.CultureInfo.InvariantCulture)} [{Label(entry.Level)}] {entry.Message}";

    public static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "info",
    };
}
