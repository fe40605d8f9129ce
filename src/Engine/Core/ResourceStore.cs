namespace Engine;

/// <summary>Named resources read from the program's assets folder; names are relative paths inside it.</summary>
public sealed class ResourceStore
{
    private const long MaxTextBytes = 16 * 1024 * 1024;

    public ResourceStore(string root) => Root = Path.GetFullPath(root);

    /// <summary>The assets folder beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public string Root { get; }

    public bool Exists(string name) => TryResolve(name, out var path) && File.Exists(path);

    /// <summary>The text of a resource.</summary>
    /// <exception cref="FileNotFoundException">No such resource.</exception>
    /// <exception cref="ArgumentException">The name leaves the assets folder or is not a plain relative path.</exception>
    public string LoadText(string name)
    {
        if (!TryResolve(name, out var path)) throw new ArgumentException($"Resource name \"{name}\" is not a path inside the assets folder.", nameof(name));
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"Resource \"{name}\" not found in {Root}.", path);
        if (info.Length > MaxTextBytes) throw new InvalidDataException($"Resource \"{name}\" is larger than {MaxTextBytes} bytes.");
        return File.ReadAllText(path);
    }

    /// <summary>The text of a resource, or null (with a logged warning) when it cannot be read.</summary>
    public string? TryLoadText(string name)
    {
        try { return LoadText(name); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Resource \"{name}\" could not be read: {e.Message}");
            return null;
        }
    }

    private bool TryResolve(string name, out string path)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\0')) return false;
        var full = Path.GetFullPath(Path.Combine(Root, name));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return false;
        path = full;
        return true;
    }
}
