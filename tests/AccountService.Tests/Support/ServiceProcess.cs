using System.Diagnostics;
using System.Text;

namespace AccountService.Tests.Support;

/// <summary>The standalone service as a child process ("dotnet AccountService.dll ..."), on a free loopback port.</summary>
public sealed class ServiceProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    private ServiceProcess(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>The signing key every test instance shares unless a test gives its own.</summary>
    public static readonly string SharedSigningKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());

    /// <summary>Starts the program; <paramref name="environment"/> adds or replaces variables (by default the
    /// signing key is <see cref="SharedSigningKey"/>), <paramref name="arguments"/> come after the defaults and
    /// so override them.</summary>
    public static async Task<ServiceProcess> StartAsync(string dataFolder, string? postgres,
        IReadOnlyDictionary<string, string>? environment = null, IEnumerable<string>? arguments = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "AccountService.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-folder", dataFolder, "--record-write-burst", "100000" }.Concat(arguments ?? []))
            info.ArgumentList.Add(arg);
        if (postgres is not null) info.Environment["ACCOUNTSERVICE_POSTGRES"] = postgres;
        info.Environment["ACCOUNTSERVICE_TOKEN_SIGNING_KEY"] = SharedSigningKey;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;

        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();

        using var timeout = new CancellationTokenSource(StartTimeout);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                const string marker = "Listening on: ";
                if (!line.StartsWith(marker, StringComparison.Ordinal)) continue;
                var service = new ServiceProcess(process, new Uri(line[marker.Length..]));
                _ = DrainAsync(process.StandardOutput);
                return service;
            }
            throw new InvalidOperationException("The service ended before listening: " + errors);
        }
        catch
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the process at once (SIGKILL): no shutdown code runs.</summary>
    public void KillHard()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Sends SIGTERM and waits for the process to end; returns its exit code.</summary>
    public async Task<int> TerminateAsync(TimeSpan timeout)
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        await _process.WaitForExitAsync().WaitAsync(timeout);
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) KillHard();
        _process.Dispose();
    }

    private static async Task DrainAsync(StreamReader output)
    {
        try
        {
            while (await output.ReadLineAsync() is not null)
            {
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
