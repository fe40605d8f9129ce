using System.Diagnostics;
using StreetPanic;

namespace LoadBench;

/// <summary>
/// One game process of a load run: started as the game starts itself, its output lines collected as they come,
/// stopped by closing its input ("--quit-with-stdin") and, failing that, killed by its own handle.
/// </summary>
internal sealed class LoadChild : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    private LoadChild(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public string Name { get; }

    /// <summary>The process's resident memory now, in bytes (0 once it has ended).</summary>
    public long WorkingSetBytes
    {
        get
        {
            try
            {
                _process.Refresh();
                return _process.HasExited ? 0 : _process.WorkingSet64;
            }
            catch (InvalidOperationException) { return 0; }
        }
    }

    /// <summary>Processor time the process has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            try { return _process.TotalProcessorTime; }
            catch (InvalidOperationException) { return TimeSpan.Zero; }
        }
    }

    /// <summary>Ends the process at once, as a crash would (only this process).</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: false);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
    }

    public static LoadChild Start(string name, IEnumerable<string> args)
    {
        var start = SelfCommand.Current().StartInfo(args);
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        var process = new Process { StartInfo = start };
        var child = new LoadChild(name, process);
        process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => child.OnLine(e.Data);
        if (!process.Start()) throw new InvalidOperationException($"{name}: the game did not start.");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Waits for a line containing <paramref name="text"/>; false when the time runs out or the process ends.</summary>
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
                if (left <= TimeSpan.Zero || HasExited) return false;
                Monitor.Wait(_gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>
    /// Waits for a line containing <paramref name="text"/> at index <paramref name="from"/> or later; its index, or
    /// -1 when the time runs out or the process ends first.
    /// </summary>
    public int WaitForLineFrom(string text, TimeSpan timeout, int from)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (true)
            {
                for (int i = from; i < _lines.Count; i++)
                    if (_lines[i].Contains(text, StringComparison.Ordinal)) return i;
                from = Math.Max(from, _lines.Count);
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || HasExited) return -1;
                Monitor.Wait(_gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    public int ProcessId => _process.Id;

    /// <summary>The exit code once the process has ended; null before.</summary>
    public int? ExitCode
    {
        get
        {
            try { return _process.HasExited ? _process.ExitCode : null; }
            catch (InvalidOperationException) { return null; }
        }
    }

    /// <summary>The exit code once the process ends within <paramref name="timeout"/>; null otherwise.</summary>
    public int? WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout) ? ExitCode : null;

    /// <summary>Sends a POSIX signal (15 SIGTERM, 2 SIGINT) to this process, as an operator would.</summary>
    public void Signal(int signal)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("Signals are POSIX only.");
        if (SendSignal(_process.Id, signal) != 0) throw new InvalidOperationException($"{Name}: signal {signal} could not be sent.");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public bool HasExited
    {
        get
        {
            try { return _process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    public void CloseInput()
    {
        try { _process.StandardInput.Close(); }
        catch (IOException) { }
        catch (InvalidOperationException) { }
    }

    /// <summary>Waits for the end; kills this process (and only it) when it does not end in time.</summary>
    public void Stop(TimeSpan timeout)
    {
        CloseInput();
        if (_process.WaitForExit(timeout)) { _process.WaitForExit(); return; }
        Console.Error.WriteLine($"{Name} did not stop in {timeout.TotalSeconds} s; killing it.");
        Dispose();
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
        lock (_gate)
        {
            _lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }
}
