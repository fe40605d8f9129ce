namespace Engine;

/// <summary>
/// The program's log. Lines go to every registered sink; writing is safe from any thread because
/// background completions (account calls) log too.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static ILogSink[] s_sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        lock (s_lock)
        {
            foreach (var sink in s_sinks)
            {
                try { sink.Write(entry); }
                catch (IOException) { /* a broken sink must not take the program down */ }
            }
        }
    }
}
