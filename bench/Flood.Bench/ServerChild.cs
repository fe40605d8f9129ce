using System.Diagnostics;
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
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private const int KeptLines = 20_000;
    private long _outputBytes;

    private ServerChild(Process process, string logFile)
    {
        _process = process;
        LogFile = logFile;
    }

    public string LogFile { get; }

    public static ServerChild Start(int port, string folder, IEnumerable<string> extraArgs)
    {
        var logFile = Path.Combine(folder, "server.log");
        var start = SelfCommand.Current().StartInfo(["-server", GameOptions.Stats.Name, "--port", port.ToString(CultureInfo.InvariantCulture),
            "--config-dir", folder, "--log-file", logFile, GameOptions.QuitWithInput.Name, .. extraArgs]);
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("DISPLAY");
        var process = new Process { StartInfo = start };
        var child = new ServerChild(process, logFile);
        process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => child.OnLine(e.Data);
        if (!process.Start()) throw new InvalidOperationException("the server did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    public int LineCount { get { lock (_gate) return _lines.Count; } }
    public long OutputBytes => Interlocked.Read(ref _outputBytes);
    public long LogFileBytes => File.Exists(LogFile) ? new FileInfo(LogFile).Length : 0;

    public IReadOnlyList<string> LinesFrom(int from)
    {
        lock (_gate) return _lines.Skip(from).ToArray();
    }

    /// <summary>Resident memory in bytes (Linux), or 0.</summary>
    public long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException) { }
        return 0;
    }

    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            int from = 0;
            while (true)
            {
                for (int i = from; i < _lines.Count; i++)
                    if (_lines[i].Contains(text, StringComparison.Ordinal)) return true;
                from = _lines.Count;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited) return false;
                Monitor.Wait(_gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    public void Stop()
    {
        try { _process.StandardInput.Close(); }
        catch (IOException) { }
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) Dispose();
        else _process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        Interlocked.Add(ref _outputBytes, line.Length + 1);
        lock (_gate)
        {
            // A flood writes millions of lines: past the first ones, keep only what is read back.
            if (_lines.Count >= KeptLines && !line.Contains(ServerStats.LinePrefix, StringComparison.Ordinal)) return;
            _lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }
}
