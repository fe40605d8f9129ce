using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;

namespace StreetPanic;

/// <summary>
/// The device's account credentials (ids and secrets by service address) in their own small file beside the settings
/// file, owner-only, written atomically (a new file flushed to disk, then renamed over the old one). Kept apart from
/// the other settings so that damage to those cannot take the account. A file that cannot be read is kept aside as a
/// numbered copy and reported through <see cref="IsUnreadable"/>, so the game can tell the player instead of quietly
/// making a new account. Values never reach the log. One instance per settings store, shared by every client that uses
/// those settings, so two clients (of two service addresses) never write over each other's entries.
/// </summary>
public sealed class CredentialFile
{
    public const string FileName = "account-credentials.json";
    private const long MaxFileBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private static readonly ConditionalWeakTable<SettingsStore, CredentialFile> s_open = new();

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _unreadable;

    private CredentialFile(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>True while the file could not be read and nothing has been stored since: the account it held is
    /// unknown here (a copy of the file is kept beside it).</summary>
    public bool IsUnreadable { get { lock (_gate) return _unreadable; } }

    /// <summary>The credential file beside <paramref name="settings"/>' file (null for settings kept in memory), read
    /// when first asked for. Credentials an older version kept in the settings move into it.</summary>
    public static CredentialFile? For(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.FilePath is not { } settingsFile) return null;
        return s_open.GetValue(settings, s =>
        {
            var file = new CredentialFile(Path.Combine(Path.GetDirectoryName(settingsFile)!, FileName));
            file.Load(s);
            return file;
        });
    }

    public string? Get(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var value) ? value : null;
    }

    public void Set(string key, string value)
    {
        lock (_gate)
        {
            if (!_unreadable && _values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            Save();
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
            if (_values.Remove(key)) Save();
    }

    private void Load(SettingsStore settings)
    {
        lock (_gate)
        {
            if (File.Exists(FilePath)) ReadFile();
            else MoveFromSettings(settings);
        }
    }

    private void ReadFile()
    {
        try
        {
            if (new FileInfo(FilePath).Length > MaxFileBytes) throw new InvalidDataException("the file is too large");
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath))
                ?? throw new InvalidDataException("the file holds no object");
            foreach (var (key, value) in values)
            {
                if (key.Length is 0 or > SettingsStore.MaxKeyLength || value is null or { Length: > SettingsStore.MaxValueLength })
                    throw new InvalidDataException("the file holds a malformed entry");
                _values[key] = value;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _unreadable = true;
            var copy = DamagedCopies.Keep(FilePath);
            Log.Warning($"The account credential file {FilePath} could not be read ({Describe(e)}); "
                + (copy is null ? "no copy of it could be kept." : $"kept as {copy}.") + " The saved account is not used.");
        }
    }

    /// <summary>Older versions kept the credentials in the settings: they move here, the file first, so a crash in
    /// between leaves them in both places rather than in neither.</summary>
    private void MoveFromSettings(SettingsStore settings)
    {
        var keys = settings.Keys.Where(IsCredentialKey).ToList();
        if (keys.Count == 0)
        {
            // A settings file too damaged to read may have held an account: then that account is unknown here.
            if (settings.DamagedCopy is { } damaged && MayHoldCredentials(damaged))
            {
                _unreadable = true;
                Log.Warning($"The settings file could not be read and may have held the saved account (kept as {damaged}).");
            }
            return;
        }
        foreach (var key in keys) _values[key] = settings.GetString(key);
        Save();
        foreach (var key in keys) settings.DeleteKey(key);
        Log.Info($"The saved account moved from the settings into {FilePath}");
    }

    private void Save()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        var temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(JsonSerializer.SerializeToUtf8Bytes(_values, Indented));
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, FilePath, overwrite: true);
        _unreadable = false;
    }

    private static bool IsCredentialKey(string key) =>
        key.StartsWith(SettingsCredentialStore.UserIdKeyPrefix + "@", StringComparison.Ordinal)
        || key.StartsWith(SettingsCredentialStore.SecretKeyPrefix + "@", StringComparison.Ordinal);

    private static bool MayHoldCredentials(string damagedCopy)
    {
        try
        {
            var text = File.ReadAllText(damagedCopy);
            return text.Contains(SettingsCredentialStore.SecretKeyPrefix + "@", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>What went wrong, without the file's text: a parser's message can quote what it read.</summary>
    private static string Describe(Exception e) => e switch
    {
        JsonException json => "not valid JSON" + (json.LineNumber is { } line ? $" at line {line + 1}" : ""),
        _ => e.Message,
    };
}
