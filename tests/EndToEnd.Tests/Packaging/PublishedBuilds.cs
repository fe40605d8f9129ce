using System.Diagnostics;

namespace EndToEnd.Tests.Packaging;

/// <summary>
/// The published builds (scripts/publish.sh) that the packaging tests run: made once per test run, in
/// artifacts/test-publish/ under the repository. Publishing takes a minute or more, so these tests run only when
/// <see cref="EnableVariable"/> is set (the CI script sets it); otherwise they are skipped with that reason.
/// </summary>
public static class PublishedBuilds
{
    public const string EnableVariable = "GAME_TEST_PACKAGING";
    public const string GameLinux = "game-linux-x64";
    public const string ServerLinux = "server-linux-x64";

    private static readonly Lazy<string> s_folder = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool Enabled => Environment.GetEnvironmentVariable(EnableVariable) is "1" or "true";

    public static string SkipReason =>
        $"Packaging tests publish the game (a minute or more); set {EnableVariable}=1 to run them.";

    /// <summary>The repository's root: the folder above the test assembly that holds the solution file.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
            throw new InvalidOperationException("The test assembly is not inside the repository (no Game.slnx above it).");
        }
    }

    /// <summary>The folder that holds every published target (the container build's context).</summary>
    public static string Folder => s_folder.Value;

    /// <summary>A published target's folder ("game-linux-x64", "server-linux-x64").</summary>
    public static string Of(string target) => Path.Combine(Folder, target);

    private static string Publish()
    {
        var folder = Path.Combine(RepoRoot, "artifacts", "test-publish");
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoRoot,
        };
        foreach (var a in new[] { Path.Combine(RepoRoot, "scripts", "publish.sh"), "--out", folder, GameLinux, ServerLinux }) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("scripts/publish.sh took more than 10 minutes.");
        }
        if (process.ExitCode != 0)
            throw new Xunit.Sdk.XunitException($"scripts/publish.sh failed ({process.ExitCode}).\n{output.Result}\n{error.Result}");
        return folder;
    }
}
