using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored settings: strings by key, kept in one JSON file in the user's configuration folder. Every change is
/// written at once and atomically (a new file is written and flushed to disk, then renamed over the old one),
/// so a crash in the middle of a write loses nothing stored before. The file is readable by its owner only,
/// because it holds the device's account secret.
/// </summary>
public sealed class SettingsStore
{
    public const int MaxKeyLength = 256;
    public const int MaxValueLength = 64 * 1024;
    private const long MaxFileBytes = 4 * 1024 * 1024;
    private static readonly JsonSerializerOptions s_fileFormat = new() { WriteIndented = true };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>The file behind the store; null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>When the file could not be read at open: the numbered copy of it kept beside it (the store started
    /// empty). Null when it was read, or no copy could be made.</summary>
    public string? DamagedCopy { get; private set; }

    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens (or starts) the store at <paramref name="path"/>. A damaged file is kept aside as a numbered copy
    /// (see <see cref="DamagedCopies"/>), never overwriting an earlier one.</summary>
    public static SettingsStore Open(string path)
    {
        var store = new SettingsStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>The folder for the program's settings: $GAME_CONFIG_DIR, else the user's configuration folder.</summary>
    public static string DefaultFolder(string appName)
    {
        var overridden = Environment.GetEnvironmentVariable("GAME_CONFIG_DIR");
        if (!string.IsNullOrWhiteSpace(overridden)) return overridden;
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, appName);
    }

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (key.Length == 0 || key.Length > MaxKeyLength) throw new ArgumentException($"A settings key has 1 to {MaxKeyLength} characters.", nameof(key));
        if (value.Length > MaxValueLength) throw new ArgumentException($"A settings value has at most {MaxValueLength} characters.", nameof(value));
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
            if (_values.Remove(key)) Save();
    }

    public IReadOnlyList<string> Keys { get { lock (_lock) return _values.Keys.ToArray(); } }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes) throw new InvalidDataException("settings file is too large");
            var json = File.ReadAllText(FilePath);
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(json)
                         ?? throw new InvalidDataException("settings file is empty");
            foreach (var (k, v) in values)
                if (k.Length is > 0 and <= MaxKeyLength && v is not null && v.Length <= MaxValueLength) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            DamagedCopy = DamagedCopies.Keep(FilePath);
            Log.Warning($"Settings file {FilePath} could not be read ({e.Message}); "
                + (DamagedCopy is null ? "no copy could be kept" : "kept as " + DamagedCopy) + ", starting empty.");
        }
    }

    private void Save()
    {
        if (FilePath is null) return;
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, s_fileFormat);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, FilePath, overwrite: true);
    }
}
