using System.Diagnostics;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests.Desktop;

/// <summary>Runs the built game (started as <see cref="GameCommand"/> says) as a child process, in a window or without a display.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string All => Output + Error;
    }

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Runs the game in a window: directly on a display, else inside a virtual X server.</summary>
    public static Result RunWindowed(IEnumerable<string> gameArgs, TimeSpan timeout, Action<IDictionary<string, string?>>? environment = null) =>
        RunWindowedCommand(GameCommand.WithArguments(gameArgs), timeout, environment);

    /// <summary>As <see cref="RunWindowed"/>, for another build of the game (a published folder's program).</summary>
    public static Result RunWindowedProgram(string program, IEnumerable<string> args, TimeSpan timeout,
        Action<IDictionary<string, string?>>? environment = null) => RunWindowedCommand([program, .. args], timeout, environment);

    private static Result RunWindowedCommand(string[] game, TimeSpan timeout, Action<IDictionary<string, string?>>? environment)
    {
        if (HasDisplay) return Run(game[0], game[1..], timeout, environment);
        var xvfb = XvfbRun ?? throw new InvalidOperationException(
            "Window tests need a display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth).");
        string[] args = ["-a", "-s", "-screen 0 1280x720x24", .. game];
        // "-a" picks a free display number, but two runs starting at once (another test process) can pick the
        // same one; the loser's server fails to start before the game runs, so it is safe to try again.
        for (int attempt = 1; ; attempt++)
        {
            var result = Run(xvfb, args, timeout, environment);
            if (attempt == 3 || !result.Error.Contains("Xvfb failed to start", StringComparison.Ordinal)) return result;
        }
    }

    /// <summary>Makes the game find no sound device, whatever the machine has.</summary>
    public static void WithoutSoundDevice(IDictionary<string, string?> env)
    {
        env["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf";
        env["PULSE_SERVER"] = "unix:/nonexistent/pulse";
        env["JACK_NO_START_SERVER"] = "1";
    }

    /// <summary>Runs the game with no display at all (DISPLAY and WAYLAND_DISPLAY removed).</summary>
    public static Result RunWithoutDisplay(IEnumerable<string> gameArgs, TimeSpan timeout)
    {
        var game = GameCommand.WithArguments(gameArgs);
        return Run(game[0], game[1..], timeout, env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
    }

    public static Result Run(string file, IEnumerable<string> args, TimeSpan timeout, Action<IDictionary<string, string?>>? environment = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        environment?.Invoke(psi.Environment);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {file}.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s.\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>A fresh folder for one test's settings and files.</summary>
    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "e2e-desktop-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
