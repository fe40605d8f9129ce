using System.Globalization;
using StreetPanic;

namespace FloodBench;

/// <summary>
/// The dedicated server under attack, as its own process: "--stats" for its frame times, "--log-file" for the log
/// growth, its output counted in bytes, its resident memory sampled. Stopped by closing its input and, failing
/// that, killed by its own handle.
/// </summary>
internal sealed class ServerChild : IDisposable
{
    /// <summary>A flood writes millions of lines: past the first ones, only the stats lines that are read back are kept.</summary>
    private const int KeptLines = 20_000;

    private readonly GameChild _child;

    private ServerChild(GameChild child, string logFile)
    {
        _child = child;
        LogFile = logFile;
    }

    public string LogFile { get; }

    public static ServerChild Start(int port, string folder, IEnumerable<string> extraArgs)
    {
        var logFile = Path.Combine(folder, "server.log");
        var child = GameChild.Start("server", ["-server", GameOptions.Stats.Name, "--port", port.ToString(CultureInfo.InvariantCulture),
            "--config-dir", folder, "--log-file", logFile, GameOptions.QuitWithInput.Name, .. extraArgs],
            new GameChildOptions { LineLimit = KeptLines, KeepPastLimit = line => line.Contains(ServerStats.LinePrefix, StringComparison.Ordinal) });
        return new ServerChild(child, logFile);
    }

    public int LineCount => _child.LineCount;
    public long OutputBytes => _child.OutputBytes;
    public long LogFileBytes => File.Exists(LogFile) ? new FileInfo(LogFile).Length : 0;

    public IEnumerable<string> LinesFrom(int from) => _child.LinesFrom(from).Select(l => l.Text);

    /// <summary>Resident memory in bytes, or 0 once it has ended.</summary>
    public long ResidentBytes() => _child.WorkingSetBytes;

    public bool WaitForLine(string text, TimeSpan timeout) => _child.TryWaitForLine(text, timeout);

    public void Stop() => _child.Stop(TimeSpan.FromSeconds(30));

    public void Dispose() => _child.Dispose();
}
