using System.Collections.Concurrent;
using System.Diagnostics;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// A child process whose output lines a test waits for as they come; disposing ends it and everything it started.
/// </summary>
public sealed class WatchedProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _all = new();
    private int _outputsOpen = 2;

    public WatchedProcess(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { Closed(); return; }
            _all.Enqueue(e.Data);
            _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) { Closed(); return; }
            _all.Enqueue(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything printed so far, both streams.</summary>
    public string Output => string.Join('\n', _all);

    /// <summary>
    /// The next line of standard output that contains <paramref name="text"/>; null when the process ends, or
    /// <paramref name="patience"/> passes, first.
    /// </summary>
    public string? WaitFor(string text, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            try
            {
                if (!_lines.TryTake(out var line, left)) return null;
                if (line.Contains(text, StringComparison.Ordinal)) return line;
            }
            catch (InvalidOperationException) { return null; } // no more lines will come
        }
    }

    /// <summary>The exit code once the process has ended with all its output; null when <paramref name="patience"/> passes first.</summary>
    public int? WaitForExit(TimeSpan patience)
    {
        if (!_process.WaitForExit(patience)) return null;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private void Closed()
    {
        if (Interlocked.Decrement(ref _outputsOpen) == 0) _lines.CompleteAdding();
    }

    public void Dispose()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
        _process.Dispose();
        _lines.Dispose();
    }
}
