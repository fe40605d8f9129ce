/*
 * Collects what one world logs by registering with the shared Log, which other worlds in the
 * process write to as well. Write keeps an entry only while its own world is current, and the
 * queries read copies of the list. Dispose must run, or the shared log goes on holding this sink.
 */
using Engine;

namespace StreetPanic.Tests.Net.Support;

/// <summary>The log lines one peer's world writes (while it is the current world), in order.</summary>
internal sealed class PeerLog : ILogSink, IDisposable
{
    private readonly World _world;
    private readonly List<LogEntry> _entries = new();

    public PeerLog(World world)
    {
        _world = world;
        Log.AddSink(this);
    }

    public void Write(in LogEntry entry)
    {
        if (!ReferenceEquals(World.Current, _world)) return;
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<string> Lines
    {
        // Returns a copy made under the lock, so a caller can enumerate it while further entries
        // arrive.
        get { lock (_entries) return _entries.Select(e => e.Message).ToArray(); }
    }

    public IReadOnlyList<string> Of(LogLevel level)
    {
        lock (_entries) return _entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public int Count(string line) => Lines.Count(l => string.Equals(l, line, StringComparison.Ordinal));

    public bool Has(string line) => Count(line) > 0;

    public bool HasStartingWith(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(this);
}
