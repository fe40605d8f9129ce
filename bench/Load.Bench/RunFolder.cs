namespace LoadBench;

/// <summary>The folders a run keeps its processes' settings and files in.</summary>
internal static class RunFolder
{
    /// <summary>The folder <paramref name="name"/> inside <paramref name="folder"/>, made if it is not there yet.</summary>
    public static string Sub(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(path);
        return path;
    }
}
