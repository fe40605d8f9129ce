/*
 * Starts a game process, stores each line it writes to standard output or error with its arrival
 * time, and lets a caller wait for lines and then end the process. Start wires both streams to
 * OnLine, which appends under the lock and wakes waiters; LinesFrom and WaitFor read under the
 * same lock by position, so stored lines are never removed. Times come from one stopwatch that
 * starts with the object, just before the process does. Stop asks politely first and falls back to
 * Dispose, which kills.
 */
using System.Diagnostics;
using StreetPanic;

namespace PacingBench;

/// <summary>
/// One game process: its output lines kept with the time each arrived, stopped by closing its input
/// ("--quit-with-stdin") and, failing that, killed by its own handle.
/// </summary>
internal sealed class PacingChild : IDisposable
{
    private readonly Process _process;
    private readonly List<(TimeSpan At, string Text)> _lines = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _gate = new();

    private PacingChild(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public string Name { get; }

    public static PacingChild Start(SelfCommand command, string name, IEnumerable<string> args)
    {
        var start = command.StartInfo(args);
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        var process = new Process { StartInfo = start };
        var child = new PacingChild(name, process);
        process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => child.OnLine(e.Data);
        if (!process.Start()) throw new InvalidOperationException($"{name}: the game did not start.");
        // Asynchronous reading can only begin once the process runs, and both pipes must be
        // drained or a full one would block the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>The lines from <paramref name="from"/> on, with their arrival times; waits up to <paramref name="wait"/> for one.</summary>
    public List<(TimeSpan At, string Text)> LinesFrom(int from, TimeSpan wait)
    {
        lock (_gate)
        {
            // One wait only, so the result may be empty after a timeout. An exit does not pulse
            // the lock, so a waiter notices it only when its wait ends.
            if (_lines.Count <= from && !HasExited) Monitor.Wait(_gate, wait);
            return _lines.Skip(from).ToList();
        }
    }

    public TimeSpan Now => _clock.Elapsed;

    /// <summary>Waits for a line containing <paramref name="text"/>; false when the time runs out or the process ends.</summary>
    public bool WaitFor(string text, TimeSpan timeout, out (TimeSpan At, string Text) found)
    {
        var deadline = _clock.Elapsed + timeout;
        int from = 0;
        while (true)
        {
            var lines = LinesFrom(from, TimeSpan.FromSeconds(1));
            foreach (var line in lines)
                if (line.Text.Contains(text, StringComparison.Ordinal)) { found = line; return true; }
            from += lines.Count;
            // The deadline is checked after each batch, so a call can overrun it by about a
            // second. After an exit the loop goes on until a read brings nothing new, so last
            // words are still searched.
            if (_clock.Elapsed > deadline || (HasExited && lines.Count == 0)) { found = default; return false; }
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

    public void Stop(TimeSpan timeout)
    {
        try { _process.StandardInput.Close(); }
        catch (IOException) { }
        catch (InvalidOperationException) { }
        // The second wait, without a timeout, returns only when the redirected streams have ended,
        // so the final lines are stored before Stop returns.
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
        // A null line marks the end of a stream, not an empty line.
        if (line is null) return;
        lock (_gate)
        {
            _lines.Add((_clock.Elapsed, line));
            Monitor.PulseAll(_gate);
        }
    }
}
