using System.Globalization;
using Engine;

namespace StreetPanic;

/// <summary>
/// The log viewer's copy of a log ring: the kept lines, formatted once each ("12:03:04 message", one line),
/// and the ones that pass the level filter. Refreshing costs nothing while the ring is unchanged.
/// </summary>
public sealed class LogViewerLines
{
    private readonly RingLogSink _source;
    private readonly List<LogEntry> _entries = new();
    private readonly List<string> _formatted = new();
    private readonly List<int> _visible = new();
    private long _seenVersion = -1;
    private bool _filterDirty = true;
    private bool _showInfo = true;
    private bool _showWarnings = true;
    private bool _showErrors = true;

    public LogViewerLines(RingLogSink source) => _source = source;

    public RingLogSink Source => _source;
    public int InfoCount => _source.InfoCount;
    public int WarningCount => _source.WarningCount;
    public int ErrorCount => _source.ErrorCount;

    public bool ShowInfo { get => _showInfo; set { _filterDirty |= _showInfo != value; _showInfo = value; } }
    public bool ShowWarnings { get => _showWarnings; set { _filterDirty |= _showWarnings != value; _showWarnings = value; } }
    public bool ShowErrors { get => _showErrors; set { _filterDirty |= _showErrors != value; _showErrors = value; } }

    /// <summary>Lines that pass the filter, oldest first.</summary>
    public int VisibleCount => _visible.Count;
    public string VisibleText(int index) => _formatted[_visible[index]];
    public LogLevel VisibleLevel(int index) => _entries[_visible[index]].Level;

    /// <summary>Takes in what the ring received since the last refresh; true when anything changed.</summary>
    public bool Refresh()
    {
        long version = _source.Version;
        if (version == _seenVersion && !_filterDirty) return false;
        if (version != _seenVersion) TakeNewLines(version);
        _filterDirty = false;
        _visible.Clear();
        for (int i = 0; i < _entries.Count; i++)
            if (Passes(_entries[i].Level)) _visible.Add(i);
        return true;
    }

    private void TakeNewLines(long version)
    {
        int oldCount = _entries.Count;
        long added = _seenVersion < 0 ? long.MaxValue : version - _seenVersion;
        _source.CopyTo(_entries);
        // Lines written from another thread during the copy: the count of new lines is unknown, format all.
        if (_source.Version != version) { added = long.MaxValue; version = -1; }
        _seenVersion = version;
        // Only new lines are formatted and lines that fell out of the ring leave from the front. A clear of the
        // ring also moves the version on, so after one there are always fewer lines than version steps.
        long dropped = added >= _entries.Count ? -1 : oldCount + added - _entries.Count;
        if (dropped < 0 || dropped > oldCount || _formatted.Count != oldCount)
        {
            _formatted.Clear();
            foreach (var e in _entries) _formatted.Add(Format(e));
            return;
        }
        if (dropped > 0) _formatted.RemoveRange(0, (int)dropped);
        for (int i = _entries.Count - (int)added; i < _entries.Count; i++) _formatted.Add(Format(_entries[i]));
    }

    private bool Passes(LogLevel level) => level switch
    {
        LogLevel.Warning => _showWarnings,
        LogLevel.Error => _showErrors,
        _ => _showInfo,
    };

    public static string Format(in LogEntry entry)
    {
        var message = entry.Message.Contains('\n') ? entry.Message.Replace("\r", "").Replace('\n', ' ') : entry.Message;
        return entry.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + message;
    }
}
