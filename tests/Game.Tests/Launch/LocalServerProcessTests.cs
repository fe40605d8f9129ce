/*
 * Runs real child processes through LocalServerProcess and checks how they become ready, are
 * stopped, are killed, or end too early. Each script plays one behaviour, and the test then reads
 * the process's state and the log lines it left. The test class is created anew for each test, so
 * each has its own folder and log capture, both released in Dispose.
 */
using Engine;

namespace StreetPanic.Tests.Launch;

/// <summary>
/// The child process's life, with small shell scripts standing in for the game's server (the arguments the game
/// would get are passed to them and ignored).
/// </summary>
public sealed class LocalServerProcessTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "local-server-tests-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// Captures lines from all threads, not just the test's own, so lines from other tests can turn
    /// up too. That is why the assertions look for a random marker or a process id.
    /// </summary>
    private readonly LogCapture _log = new(LogScope.AllThreads);

    private static SelfCommand Script(string script) => new("/bin/sh", ["-c", script]);

    [Fact]
    public void A_server_is_ready_on_its_ready_line_relays_its_errors_and_stops_when_its_input_closes()
    {
        var marker = Guid.NewGuid().ToString("N");
        // The script blocks in cat until its input closes, then exits with 3, so the exit code in
        // the log shows that it ended by itself and was not killed.
        using var server = LocalServerProcess.Start(
            Script($"echo starting; echo 'x [info] {LocalServerProcess.ReadyLine}'; echo 'trouble {marker}' >&2; cat >/dev/null; exit 3"),
            40001, _folder);

        Assert.True(server.WaitReady(Patience));
        Assert.True(server.IsReady);
        Assert.Equal(Path.Combine(_folder, "logs", "local-server.log"), server.LogPath);
        Assert.True(Directory.Exists(Path.Combine(_folder, "logs")));

        server.Stop();

        Assert.True(server.HasExited);
        Assert.Contains($"LocalServer: trouble {marker}", _log.LinesAt(LogLevel.Warning));
        Assert.Contains("LocalServer: stopped (exit code 3)", _log.LinesAt(LogLevel.Info));
        Assert.DoesNotContain(_log.Lines, l => l.Contains($"process {server.ProcessId} did not stop", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_ignores_its_closed_input_is_killed_after_the_grace()
    {
        // With exec, sleep takes the shell's place and keeps its process id, so the kill hits the
        // sleeping process itself. Sleep never reads its input, so only the 200 ms grace can end
        // the wait.
        using var server = LocalServerProcess.Start(Script("exec sleep 600"), 40002, _folder, TimeSpan.FromMilliseconds(200));
        int pid = server.ProcessId;

        server.Stop();

        Assert.True(server.HasExited);
        Assert.Contains(_log.LinesAt(LogLevel.Warning), l => l.StartsWith($"LocalServer: process {pid} did not stop", StringComparison.Ordinal));
        // GetProcessById throws ArgumentException when no running process has the id.
        Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(pid));
    }

    [Fact]
    public void A_server_that_ends_before_it_is_ready_ends_the_wait_and_lets_the_client_go_on()
    {
        using var server = LocalServerProcess.Start(Script("echo nothing to see; exit 1"), 40003, _folder);

        Assert.False(server.WaitReady(Patience));
        Assert.True(server.HasExited);
        Assert.False(server.IsReady);
    }

    [Fact]
    public void Stopping_twice_stops_once()
    {
        // Declared without using, because the Dispose call below is the second stop under test.
        var server = LocalServerProcess.Start(Script("cat >/dev/null"), 40004, _folder);
        server.Stop();
        server.Dispose();
        Assert.Single(_log.Lines, l => l == "LocalServer: stopped (exit code 0)");
    }

    public void Dispose()
    {
        _log.Dispose();
        // A missing folder also raises an IOException, so a test that left none behind still
        // passes.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
