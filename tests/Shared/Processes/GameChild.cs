using System.Diagnostics;
using System.Text;
using StreetPanic;

namespace Tests.Shared;

/// <summary>One line a child wrote, with when it arrived (since the child was started) and from which stream.</summary>
public readonly record struct ChildLine(TimeSpan At, string Text, bool IsError);

/// <summary>How a <see cref="GameChild"/> is started and what of its output it keeps.</summary>
public sealed record GameChildOptions
{
    /// <summary>The child never opens a window, whatever display this run has (off for window tests).</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Past this many lines only those that <see cref="KeepPastLimit"/> accepts are kept (a flood writes millions).</summary>
    public int LineLimit { get; init; } = int.MaxValue;

    public Func<string, bool>? KeepPastLimit { get; init; }
}

/// <summary>
/// The built game (or another program) running as a child process of a test or a benchmark: its output lines
/// are collected as they come, with their arrival times; a caller waits for the line it expects (no fixed
/// sleeps); closing its input stops a run started with "--quit-with-stdin". Disposing kills whatever still runs,
/// with its own children.
/// </summary>
public sealed class GameChild : IDisposable
{
    /// <summary>How long a wait goes on for output after the process ended (a stream may be held by a grandchild).</summary>
    private static readonly TimeSpan ExitedOutputGrace = TimeSpan.FromSeconds(2);

    private readonly Process _process;
    private readonly GameChildOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<ChildLine> _lines = new();
    private readonly object _gate = new();
    private int _streamsOpen = 2;
    private TimeSpan? _exitedAt;
    private long _outputBytes;
    private int _nextLine;

    private GameChild(string name, Process process, GameChildOptions options)
    {
        Name = name;
        _process = process;
        _options = options;
    }

    /// <summary>A label for messages ("server", "bot A").</summary>
    public string Name { get; }
    public int ProcessId => _process.Id;

    /// <summary>Starts the game (the same program the game itself would start) with these arguments.</summary>
    public static GameChild Start(string name, IEnumerable<string> args, GameChildOptions? options = null) =>
        Start(name, SelfCommand.Current().StartInfo(args), options);

    /// <summary>Starts a program (the game by another command, a published build, a container run); its input and
    /// output are redirected here.</summary>
    public static GameChild Start(string name, ProcessStartInfo start, GameChildOptions? options = null)
    {
        options ??= new GameChildOptions();
        start.UseShellExecute = false;
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        if (options.Headless)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var child = new GameChild(name, process, options);
        process.OutputDataReceived += (_, e) => child.OnLine(e.Data, error: false);
        process.ErrorDataReceived += (_, e) => child.OnLine(e.Data, error: true);
        process.Exited += (_, _) => child.OnExited();
        if (!process.Start()) throw new InvalidOperationException($"{name}: the program did not start.");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Time since the child was started, on the clock of <see cref="ChildLine.At"/>.</summary>
    public TimeSpan Now => _clock.Elapsed;

    /// <summary>The text of every line kept so far, standard output and error interleaved as they arrived.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.Select(l => l.Text).ToArray(); }
    }

    public int LineCount
    {
        get { lock (_gate) return _lines.Count; }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>Characters written on both streams (a newline each line), kept or not.</summary>
    public long OutputBytes => Interlocked.Read(ref _outputBytes);

    /// <summary>The lines from index <paramref name="from"/> on; waits up to <paramref name="wait"/> while there are none yet.</summary>
    public IReadOnlyList<ChildLine> LinesFrom(int from, TimeSpan wait = default)
    {
        lock (_gate)
        {
            if (_lines.Count <= from && !OutputEnded && wait > TimeSpan.Zero) Monitor.Wait(_gate, wait);
            return from >= _lines.Count ? [] : _lines.GetRange(from, _lines.Count - from).ToArray();
        }
    }

    public bool HasExited
    {
        get
        {
            try { return _process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    public int ExitCode => _process.ExitCode;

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

    /// <summary>
    /// Waits for the first line (from index <paramref name="from"/> on) that <paramref name="match"/> accepts.
    /// False when the time runs out or no more output will come.
    /// </summary>
    public bool TryWaitForLine(Func<ChildLine, bool> match, TimeSpan timeout, out ChildLine line, out int index, int from = 0)
    {
        var deadline = _clock.Elapsed + timeout;
        lock (_gate)
        {
            while (true)
            {
                for (int i = from; i < _lines.Count; i++)
                    if (match(_lines[i]))
                    {
                        (line, index) = (_lines[i], i);
                        return true;
                    }
                from = _lines.Count;
                var left = deadline - _clock.Elapsed;
                if (OutputEnded || left <= TimeSpan.Zero)
                {
                    (line, index) = (default, -1);
                    return false;
                }
                // Once the process has ended, wake to stop waiting for a stream some grandchild still holds.
                if (_exitedAt is not null && left > ExitedOutputGrace) left = ExitedOutputGrace;
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Waits for a line containing <paramref name="text"/>; false when the time runs out or no more output will come.</summary>
    public bool TryWaitForLine(string text, TimeSpan timeout, out ChildLine line, int from = 0) =>
        TryWaitForLine(l => l.Text.Contains(text, StringComparison.Ordinal), timeout, out line, out _, from);

    /// <summary>As <see cref="TryWaitForLine(string, TimeSpan, out ChildLine, int)"/>, the answer only.</summary>
    public bool TryWaitForLine(string text, TimeSpan timeout) => TryWaitForLine(text, timeout, out _);

    /// <summary>Waits for the first line (from <paramref name="from"/> on) that matches; fails with the output so far.</summary>
    /// <returns>The line and its index.</returns>
    public (string Line, int Index) WaitForLine(Func<string, bool> match, TimeSpan timeout, string what, int from = 0)
    {
        if (TryWaitForLine(l => match(l.Text), timeout, out var line, out int index, from)) return (line.Text, index);
        throw OutputEnded
            ? new InvalidOperationException($"{Name} ended without {what}.\n{Describe()}")
            : new TimeoutException($"{Name}: no {what} within {timeout.TotalSeconds} s.\n{Describe()}");
    }

    /// <summary>Waits for a line that contains <paramref name="text"/>; fails with the output so far.</summary>
    public (string Line, int Index) WaitForLine(string text, TimeSpan timeout, int from = 0) =>
        WaitForLine(l => l.Contains(text, StringComparison.Ordinal), timeout, $"line with \"{text}\"", from);

    /// <summary>
    /// The next line holding <paramref name="text"/> after the one this call returned last time (lines are read
    /// once, in order); null when none comes in time or no more output will come.
    /// </summary>
    public string? NextLine(string text, TimeSpan timeout)
    {
        if (!TryWaitForLine(l => l.Text.Contains(text, StringComparison.Ordinal), timeout, out var line, out int index, _nextLine)) return null;
        _nextLine = index + 1;
        return line.Text;
    }

    /// <summary>As <see cref="NextLine"/>; fails with the output so far when the line does not come.</summary>
    public string ExpectNextLine(string text, TimeSpan timeout) =>
        NextLine(text, timeout) ?? throw new TimeoutException($"{Name} did not print \"{text}\" within {timeout.TotalSeconds} s.\n{Describe()}");

    /// <summary>Closes the child's input: a run with "--quit-with-stdin" then stops by itself.</summary>
    public void CloseInput()
    {
        try { _process.StandardInput.Close(); }
        catch (IOException) { }
        catch (InvalidOperationException) { }
    }

    /// <summary>The exit code once the process has ended with all its output; null when the time runs out first.</summary>
    public int? TryWaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return null;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits for the process to end and for the last of its output; fails after the timeout.</summary>
    public int WaitForExit(TimeSpan timeout) =>
        TryWaitForExit(timeout) ?? throw new TimeoutException($"{Name} did not end within {timeout.TotalSeconds} s.\n{Describe()}");

    /// <summary>Closes its input and waits for the end; kills it and its children when it does not end in time.</summary>
    /// <returns>True when it stopped by itself.</returns>
    public bool Stop(TimeSpan timeout)
    {
        CloseInput();
        if (TryWaitForExit(timeout) is not null) return true;
        Console.Error.WriteLine($"{Name} did not stop in {timeout.TotalSeconds} s; killing it.");
        KillTree();
        return false;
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

    /// <summary>Ends the process at once, as a crash would (only this process, not its children).</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: false);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        KillTree();
        _process.Dispose();
    }

    private void KillTree()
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

    private bool OutputEnded => _streamsOpen == 0 || (_exitedAt is { } at && _clock.Elapsed - at >= ExitedOutputGrace);

    private void OnLine(string? text, bool error)
    {
        lock (_gate)
        {
            if (text is null) _streamsOpen--;
            else
            {
                Interlocked.Add(ref _outputBytes, text.Length + 1);
                if (_lines.Count < _options.LineLimit || _options.KeepPastLimit?.Invoke(text) == true)
                    _lines.Add(new ChildLine(_clock.Elapsed, text, error));
            }
            Monitor.PulseAll(_gate);
        }
    }

    private void OnExited()
    {
        lock (_gate)
        {
            _exitedAt = _clock.Elapsed;
            Monitor.PulseAll(_gate);
        }
    }

    private string Describe()
    {
        var text = new StringBuilder();
        text.Append("--- output of ").Append(Name).Append(" ---\n");
        lock (_gate)
            foreach (var line in _lines.TakeLast(200)) text.Append(line.Text).Append('\n');
        return text.ToString();
    }
}
