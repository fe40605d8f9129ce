/*
 * Runs the service as a real child process to check its exit codes. The first test goes through
 * ServiceProcess, which waits for the listening address, while the second starts dotnet directly
 * because a program that rejects its arguments never reports one.
 */
using System.Diagnostics;
using System.Net;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>The standalone program: it stops cleanly on SIGTERM and refuses bad arguments with its usage.</summary>
public sealed class StandaloneProcessTests
{
    [Fact]
    public async Task A_terminate_signal_stops_the_service_cleanly()
    {
        if (OperatingSystem.IsWindows()) return; // No POSIX signals to send there.
        var folder = TestService.NewTempFolder();
        try
        {
            using var service = await ServiceProcess.StartAsync(folder, null);
            // The client is disposed before the signal, so it holds no connection open during
            // shutdown.
            using (var http = new HttpClient { BaseAddress = service.BaseAddress })
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("ready")).StatusCode);

            // TerminateAsync throws if the process outlives the 30 seconds, so a hang fails the
            // test as a nonzero code does.
            Assert.Equal(0, await service.TerminateAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_unknown_argument_ends_with_code_2_and_the_usage()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "AccountService.dll"), "--no-such-option", "1" })
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Error output is read while standard output is drained; reading them one after the other
        // could block the child on a full pipe. The finished task can be awaited twice below.
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Unknown option \"--no-such-option\"", await errors);
        Assert.Contains("Usage:", await errors);
    }
}
