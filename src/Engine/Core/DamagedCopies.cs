namespace Engine;

/// <summary>
/// Keeps copies of a file that could not be read, numbered beside it ("settings.json.damaged-1", "-2" ...), so a
/// second damage never overwrites the first copy. Only the latest few are kept: the oldest goes when there are more.
/// </summary>
public static class DamagedCopies
{
    public const int DefaultKept = 5;
    private const string Marker = ".damaged-";

    /// <summary>Copies <paramref name="path"/> to the next free number; null when the copy failed (the reason is logged
    /// by the caller, who knows what the file is).</summary>
    public static string? Keep(string path, int kept = DefaultKept)
    {
        try
        {
            var existing = Numbers(path);
            var next = existing.Count == 0 ? 1 : existing[^1] + 1;
            var copy = path + Marker + next.ToString(System.Globalization.CultureInfo.InvariantCulture);
            File.Copy(path, copy, overwrite: false);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(copy, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            for (var i = 0; i <= existing.Count - kept; i++) File.Delete(path + Marker + existing[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The copies of <paramref name="path"/> that exist, oldest first.</summary>
    public static IReadOnlyList<string> Of(string path) =>
        Numbers(path).Select(n => path + Marker + n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();

    private static List<int> Numbers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = Path.GetFileName(path) + Marker;
        var numbers = new List<int>();
        if (!Directory.Exists(folder)) return numbers;
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*"))
        {
            var suffix = Path.GetFileName(file)[prefix.Length..];
            if (int.TryParse(suffix, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0)
                numbers.Add(n);
        }
        numbers.Sort();
        return numbers;
    }
}
