using System.Diagnostics;
using System.Globalization;
using LiteNetLib;

namespace Engine.Net.Transport;

/// <summary>
/// The UDP library's own log lines, routed into ours with the same per-kind limit as a connection's lines: the
/// library writes a line for every malformed datagram, from anyone, so unlimited it floods the log. A kind is the
/// library's message pattern; its arguments are formatted only for lines that are let through. The library's
/// errors are about what others sent (or its own sockets, which it also reports through its listener), so they are
/// logged as warnings. Safe from any thread.
/// </summary>
public sealed class TransportLog : INetLogger
{
    public const string Prefix = "Transport: ";

    private static readonly Stopwatch s_clock = Stopwatch.StartNew();
    private static int s_installed;
    private readonly object _gate = new();
    private readonly LogRateLimiter _limiter;

    public TransportLog(Func<double> clock)
    {
        _limiter = new LogRateLimiter("the transport", clock);
    }

    /// <summary>The instance the library writes to once <see cref="Install"/> ran.</summary>
    public static TransportLog Shared { get; } = new(() => s_clock.Elapsed.TotalSeconds);

    /// <summary>Routes the library's lines (process-wide) to <see cref="Shared"/>.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0) NetDebug.Logger = Shared;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var ours = level is NetLogLevel.Error or NetLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
        lock (_gate)
        {
            if (!_limiter.Allow(str ?? "", ours)) return;
        }
        string text = args is { Length: > 0 } ? Format(str ?? "", args) : str ?? "";
        Log.Write(ours, Prefix + LogText.Printable(text));
    }

    /// <summary>Writes the counts of kinds that fell quiet (call now and then; cheap when nothing was held back).</summary>
    public void Report()
    {
        lock (_gate) _limiter.Report();
    }

    private static string Format(string pattern, object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
        catch (FormatException) { return pattern + " " + string.Join(", ", args); }
    }
}
