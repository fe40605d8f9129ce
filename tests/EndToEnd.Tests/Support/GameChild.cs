using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The built game running as a child process of the test: its output lines are collected as they come, a test
/// waits for the line it expects (no fixed sleeps), and closing its input stops a run started with
/// "--quit-with-stdin". Disposing kills whatever still runs, with its own children.
/// </summary>
public sealed class GameChild : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private bool _outputClosed;
    private bool _errorClosed;

    private GameChild(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    /// <summary>A label for failure messages ("server", "bot A").</summary>
    public string Name { get; }
    public int ProcessId => _process.Id;

    /// <summary>Starts the game (the same program the game itself would start) with these arguments.</summary>
    public static GameChild Start(string name, IEnumerable<string> args) => Start(name, GameCommand.StartInfo(args));

    /// <summary>Starts another program the same way (a published build, a container run), its output collected alike.</summary>
    public static GameChild Start(string name, ProcessStartInfo start)
    {
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // A child never opens a window, whatever display the test run has.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        var process = new Process { StartInfo = start };
        var child = new GameChild(name, process);
        process.OutputDataReceived += (_, e) => child.OnLine(e.Data, error: false);
        process.ErrorDataReceived += (_, e) => child.OnLine(e.Data, error: true);
        if (!process.Start()) throw new InvalidOperationException($"{name}: the game did not start.");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Every line so far, standard output and error interleaved as they arrived.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public string Output => string.Join('\n', Lines);

    public bool HasExited
    {
        get
        {
            try { return _process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the first line (from <paramref name="from"/> on) that matches; fails with the output so far.</summary>
    /// <returns>The line and its index.</returns>
    public (string Line, int Index) WaitForLine(Func<string, bool> match, TimeSpan timeout, string what, int from = 0)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (true)
            {
                for (int i = from; i < _lines.Count; i++)
                    if (match(_lines[i])) return (_lines[i], i);
                from = _lines.Count;
                if (_outputClosed && _errorClosed)
                    throw new Xunit.Sdk.XunitException($"{Name} ended without {what}.\n{Describe()}");
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new Xunit.Sdk.XunitException($"{Name}: no {what} within {timeout.TotalSeconds} s.\n{Describe()}");
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Waits for a line that contains <paramref name="text"/>.</summary>
    public (string Line, int Index) WaitForLine(string text, TimeSpan timeout, int from = 0) =>
        WaitForLine(l => l.Contains(text, StringComparison.Ordinal), timeout, $"line with \"{text}\"", from);

    /// <summary>Closes the child's input: a run with "--quit-with-stdin" then stops by itself.</summary>
    public void CloseInput()
    {
        try { _process.StandardInput.Close(); }
        catch (IOException) { }
        catch (InvalidOperationException) { }
    }

    /// <summary>Waits for the process to end and for the last of its output; fails after the timeout.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            throw new Xunit.Sdk.XunitException($"{Name} did not end within {timeout.TotalSeconds} s.\n{Describe()}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public const int SigInt = 2;
    public const int SigTerm = 15;

    /// <summary>Sends a POSIX signal (<see cref="SigTerm"/>, <see cref="SigInt"/>) to the process, as an operator would.</summary>
    public void Signal(int signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) throw new PlatformNotSupportedException("Signals are POSIX only.");
        if (SendSignal(_process.Id, signal) != 0) throw new InvalidOperationException($"{Name}: signal {signal} could not be sent.");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Ends the process at once, as a crash would.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: false); }
        catch (InvalidOperationException) { }
        _process.WaitForExit();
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
        _process.Dispose();
    }

    private void OnLine(string? line, bool error)
    {
        lock (_gate)
        {
            if (line is null)
            {
                if (error) _errorClosed = true;
                else _outputClosed = true;
            }
            else _lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }

    private string Describe()
    {
        var text = new StringBuilder();
        text.Append("--- output of ").Append(Name).Append(" ---\n");
        foreach (var line in _lines.TakeLast(200)) text.Append(line).Append('\n');
        return text.ToString();
    }
}
