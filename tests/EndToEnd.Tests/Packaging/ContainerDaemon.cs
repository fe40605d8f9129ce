using System.Diagnostics;

namespace EndToEnd.Tests.Packaging;

/// <summary>
/// A container daemon for the image tests: the one DOCKER_HOST or the default socket names when it answers;
/// otherwise, as root with Debian's docker.io installed, a daemon of the tests' own (no bridge network, no
/// firewall rules, its own data and socket folders), stopped again by its process id when the test run ends.
/// </summary>
public sealed class ContainerDaemon
{
    private const string OwnRoot = "/run/street-panic-test-docker";
    private const string OwnData = "/var/lib/street-panic-test-docker";
    private static readonly Lazy<ContainerDaemon> s_shared = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    private ContainerDaemon(string? host, string? unavailableReason)
    {
        Host = host;
        UnavailableReason = unavailableReason;
    }

    /// <summary>The DOCKER_HOST value for the docker command (null: its default).</summary>
    public string? Host { get; }

    /// <summary>Why no daemon is there; null when one answers.</summary>
    public string? UnavailableReason { get; }

    public static ContainerDaemon Shared => s_shared.Value;

    /// <summary>Runs the docker command against this daemon; the exit code and everything it printed.</summary>
    public (int ExitCode, string Output) Docker(TimeSpan timeout, params string[] args) => Run(Host, timeout, args);

    /// <summary>A start of the docker command against this daemon (for a container run whose output a test follows).</summary>
    public ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("docker") { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (Host is not null) start.Environment["DOCKER_HOST"] = Host;
        start.Environment["DOCKER_BUILDKIT"] = "0";
        return start;
    }

    private static ContainerDaemon Find()
    {
        if (!OnPath("docker")) return new ContainerDaemon(null, "the docker command is not installed (Debian: apt-get install docker.io)");
        var configured = Environment.GetEnvironmentVariable("DOCKER_HOST");
        if (!string.IsNullOrEmpty(configured)) return Answers(configured)
            ? new ContainerDaemon(configured, null)
            : new ContainerDaemon(null, $"the container daemon at DOCKER_HOST={configured} does not answer");
        if (Answers(null)) return new ContainerDaemon(null, null);
        string own = "unix://" + OwnRoot + "/docker.sock";
        if (Answers(own)) return new ContainerDaemon(own, null);
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return new ContainerDaemon(null, "no container daemon answers, and only root may start one");
        if (!OnPath("dockerd")) return new ContainerDaemon(null, "no container daemon answers and dockerd is not installed");
        return StartOwn(own);
    }

    private static ContainerDaemon StartOwn(string socket)
    {
        Directory.CreateDirectory(OwnRoot);
        Directory.CreateDirectory(OwnData);
        RemoveStalePidFile(OwnRoot + "/dockerd.pid");
        var start = new ProcessStartInfo("dockerd")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Containers share the host's loopback (--network host) or have no network: never a bridge.
        foreach (var a in new[] { "--host", socket, "--data-root", OwnData, "--exec-root", OwnRoot + "/exec",
            "--pidfile", OwnRoot + "/dockerd.pid", "--bridge=none", "--iptables=false", "--ip6tables=false" })
            start.ArgumentList.Add(a);
        var daemon = Process.Start(start);
        if (daemon is null) return new ContainerDaemon(null, "dockerd did not start");
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var listening = new ManualResetEventSlim();
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data is null) return;
            log.Enqueue(e.Data);
            if (e.Data.Contains("API listen on", StringComparison.Ordinal)) listening.Set();
        };
        daemon.OutputDataReceived += onLine;
        daemon.ErrorDataReceived += onLine;
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(daemon);
        if (listening.Wait(TimeSpan.FromSeconds(60)) && Answers(socket)) return new ContainerDaemon(socket, null);
        Stop(daemon);
        return new ContainerDaemon(null, "dockerd could not start here: " + string.Join(" | ", log.TakeLast(3)));
    }

    /// <summary>A daemon of an earlier test run that was killed leaves its pid file, and a new one refuses to start
    /// beside it; the file goes when no process of that id runs any more.</summary>
    private static void RemoveStalePidFile(string path)
    {
        if (!File.Exists(path)) return;
        if (int.TryParse(File.ReadAllText(path).Trim(), out var pid) && Directory.Exists("/proc/" + pid)) return;
        File.Delete(path);
    }

    private static void Stop(Process daemon)
    {
        try
        {
            if (daemon.HasExited) return;
            daemon.Kill();
            daemon.WaitForExit(20_000);
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>Whether a daemon answers at <paramref name="host"/> (null: the docker command's default).</summary>
    private static bool Answers(string? host) =>
        Run(host, TimeSpan.FromSeconds(20), "info", "--format", "{{.ServerVersion}}").ExitCode == 0;

    private static (int ExitCode, string Output) Run(string? host, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("docker")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (host is not null) start.Environment["DOCKER_HOST"] = host;
        else start.Environment.Remove("DOCKER_HOST");
        start.Environment["DOCKER_BUILDKIT"] = "0";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"docker {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));
}
