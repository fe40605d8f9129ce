using Engine;

namespace Game.Tests.GameSceneTests;

/// <summary>
/// Collects the log lines written in the current test's flow of execution (tests run in parallel and the log
/// is process-wide). Dispose to stop collecting.
/// </summary>
internal sealed class SceneLogCapture : IDisposable
{
    private static readonly AsyncLocal<SceneLogCapture?> s_current = new();
    private static readonly Sink s_sink = new();
    private static int s_installed;
    private readonly List<LogEntry> _entries = new();
    private readonly SceneLogCapture? _previous;

    public SceneLogCapture()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0) Log.AddSink(s_sink);
        _previous = s_current.Value;
        s_current.Value = this;
    }

    public IReadOnlyList<string> Lines(LogLevel level)
    {
        lock (_entries) return _entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public int CountExact(string line)
    {
        lock (_entries) return _entries.Count(e => e.Message == line);
    }

    public void Dispose() => s_current.Value = _previous;

    private sealed class Sink : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            var capture = s_current.Value;
            if (capture == null) return;
            lock (capture._entries) capture._entries.Add(entry);
        }
    }
}
