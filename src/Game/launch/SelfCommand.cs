using System.Diagnostics;

namespace StreetPanic;

/// <summary>
/// How to start this same program again as another process: its own executable when it runs as one, otherwise the
/// dotnet host with the game's assembly (a run through "dotnet Game.dll", or from inside a test host).
/// </summary>
public sealed record SelfCommand(string FileName, IReadOnlyList<string> LeadingArguments)
{
    /// <summary>The command for the running process.</summary>
    public static SelfCommand Current() =>
        For(Environment.ProcessPath, typeof(SelfCommand).Assembly.Location, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH"));

    /// <param name="processPath">The running executable.</param>
    /// <param name="gameAssemblyPath">The game's assembly (Game.dll).</param>
    /// <param name="dotnetHostPath">The dotnet host an SDK tool names (DOTNET_HOST_PATH), if any.</param>
    public static SelfCommand For(string? processPath, string gameAssemblyPath, string? dotnetHostPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameAssemblyPath);
        string gameName = Path.GetFileNameWithoutExtension(gameAssemblyPath);
        if (processPath is not null && NameIs(processPath, gameName)) return new SelfCommand(processPath, []);
        string host = processPath is not null && NameIs(processPath, "dotnet") ? processPath
            : !string.IsNullOrEmpty(dotnetHostPath) ? dotnetHostPath
            : "dotnet";
        return new SelfCommand(host, [gameAssemblyPath]);
    }

    /// <summary>A start of the program with these arguments, without a shell, in the running program's folder; redirections are the caller's.</summary>
    public ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(FileName)
        {
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in LeadingArguments) start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    private static bool NameIs(string path, string name) =>
        string.Equals(Path.GetFileNameWithoutExtension(path), name, StringComparison.OrdinalIgnoreCase);
}
