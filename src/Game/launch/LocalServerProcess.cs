using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace StreetPanic;

/// <summary>
/// A dedicated server that this client started on this machine: the same program with "-server", writing its own
/// log file (so the log survives the client), its error output also relayed into the client's log. It is stopped
/// when the client stops, also on Ctrl-C or an unhandled exception; and because it watches its standard input (a
/// pipe only this process holds), it ends by itself within a frame if this process dies in any other way, so it
/// never outlives the client.
/// </summary>
public sealed class LocalServerProcess : IDisposable
{
    /// <summary>The server's lobby moves on to the game scene once the server listens: from then on clients can join.</summary>
    public const string ReadyLine = "TransitionScene:" + GameScene.Name;
    public const string LogFolderName = "logs";
    public const string LogFileName = "local-server.log";
    /// <summary>The server's own settings and account data live in this folder beside the client's settings.</summary>
    public const string ConfigFolderName = "local-server";
    /// <summary>How long a server may take to stop after its input closed before it is killed.</summary>
    public static readonly TimeSpan DefaultStopGrace = TimeSpan.FromSeconds(5);

    private readonly Process _process;
    private readonly ManualResetEventSlim _readyOrExited = new();
    // Both output streams reached their end: every line the server wrote has been seen.
    private readonly CountdownEvent _outputEnded = new(2);
    private volatile bool _ready;
    private string? _lastError;
    private int _stopped;

    private readonly TimeSpan _stopGrace;

    private LocalServerProcess(Process process, int port, string clientFolder, string logPath, TimeSpan stopGrace)
    {
        _process = process;
        _stopGrace = stopGrace;
        Port = port;
        ClientFolder = clientFolder;
        LogPath = logPath;
        ProcessId = process.Id;
    }

    public int Port { get; }
    /// <summary>The settings folder of the client that started it (the server's log and folder are beside them).</summary>
    public string ClientFolder { get; }
    public string LogPath { get; }
    public int ProcessId { get; }
    /// <summary>The last line the server wrote to its error stream, or null.</summary>
    public string? LastError => Volatile.Read(ref _lastError);

    /// <summary>The server ended before it was ready, without being asked to stop.</summary>
    public bool FailedToStart => !_ready && Volatile.Read(ref _stopped) == 0 && HasExited;

    /// <summary>The server was ready and then ended without being asked to stop (killed, crashed).</summary>
    public bool EndedAfterReady => _ready && Volatile.Read(ref _stopped) == 0 && HasExited;

    /// <summary>The server has written <see cref="ReadyLine"/>.</summary>
    public bool IsReady => _ready;
    public bool HasExited
    {
        get
        {
            try { return _process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    /// <summary>The arguments after the program: server role, port, own settings folder and log, end with the parent.</summary>
    public static string[] ServerArguments(int port, string serverFolder, string logPath) =>
    [
        GameOptions.Server.Name,
        GameOptions.Port.Name, port.ToString(CultureInfo.InvariantCulture),
        GameOptions.ConfigDir.Name, serverFolder,
        GameOptions.LogFile.Name, logPath,
        GameOptions.QuitWithInput.Name,
    ];

    /// <summary>Starts the server; <paramref name="clientFolder"/> is the client's settings folder.</summary>
    /// <exception cref="Win32Exception">The program could not be started.</exception>
    /// <exception cref="IOException">The log folder could not be made.</exception>
    /// <param name="stopGrace">How long <see cref="Stop"/> waits before it kills; <see cref="DefaultStopGrace"/> if null.</param>
    public static LocalServerProcess Start(SelfCommand command, int port, string clientFolder, TimeSpan? stopGrace = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        var logPath = Path.GetFullPath(Path.Combine(clientFolder, LogFolderName, LogFileName));
        Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);

        var serverFolder = Path.GetFullPath(Path.Combine(clientFolder, ConfigFolderName));
        var start = command.StartInfo(ServerArguments(port, serverFolder, logPath));
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;

        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        try
        {
            if (!process.Start()) throw new Win32Exception("The server process did not start.");
        }
        catch
        {
            process.Dispose();
            throw;
        }
        var server = new LocalServerProcess(process, port, clientFolder, logPath, stopGrace ?? DefaultStopGrace);
        server.Begin();
        return server;
    }

    /// <summary>Waits until the server is ready or has ended; true when it is ready.</summary>
    public bool WaitReady(TimeSpan timeout)
    {
        _readyOrExited.Wait(timeout);
        return _ready;
    }

    /// <summary>Closes the server's input, which makes it stop; kills it if it has not stopped after the grace.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        Unhook();
        try
        {
            if (!_process.HasExited)
            {
                try { _process.StandardInput.Close(); }
                catch (IOException) { }
                if (!_process.WaitForExit(_stopGrace))
                {
                    Log.Warning($"LocalServer: process {ProcessId} did not stop within {_stopGrace.TotalSeconds} s; killing it");
                    _process.Kill(entireProcessTree: true);
                }
            }
            if (_process.WaitForExit(DefaultStopGrace))
            {
                // The last lines may still be on their way; a stream held open by some other process is not waited for long.
                _outputEnded.Wait(DefaultStopGrace);
                Log.Info($"LocalServer: stopped (exit code {_process.ExitCode})");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            Log.Warning("LocalServer: stopping failed: " + e.Message);
        }
        _process.Dispose();
        _readyOrExited.Set();
    }

    public void Dispose() => Stop();

    private void Begin()
    {
        _process.OutputDataReceived += (_, e) => OnLine(e.Data, relay: false);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data, relay: true);
        _process.Exited += OnExited;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += OnOwnExit;
        AppDomain.CurrentDomain.UnhandledException += OnOwnCrash;
        Console.CancelKeyPress += OnCancelKey;
    }

    // Its log lines are in its own file; what it writes to standard output is only watched for readiness, while its
    // errors (and anything the runtime prints when it fails) also go to the client's log.
    private void OnLine(string? line, bool relay)
    {
        if (line is null)
        {
            if (!_outputEnded.IsSet) _outputEnded.Signal();
            return;
        }
        if (relay && line.Length > 0)
        {
            Log.Warning("LocalServer: " + line);
            // Only errors reach the error stream; the last one says why a server that ended on its own did.
            Volatile.Write(ref _lastError, line);
        }
        if (!_ready && line.Contains(ReadyLine, StringComparison.Ordinal))
        {
            _ready = true;
            _readyOrExited.Set();
        }
    }

    private void OnExited(object? sender, EventArgs e)
    {
        _readyOrExited.Set();
        if (Volatile.Read(ref _stopped) == 0) Log.Warning($"LocalServer: the server ended on its own; see {LogPath}");
    }

    private void OnOwnExit(object? sender, EventArgs e) => Stop();
    private void OnOwnCrash(object? sender, UnhandledExceptionEventArgs e) => Stop();
    private void OnCancelKey(object? sender, ConsoleCancelEventArgs e) => Stop();

    private void Unhook()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnOwnExit;
        AppDomain.CurrentDomain.UnhandledException -= OnOwnCrash;
        Console.CancelKeyPress -= OnCancelKey;
    }
}
