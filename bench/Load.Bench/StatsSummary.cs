using System.Globalization;
using StreetPanic;

namespace LoadBench;

/// <summary>The server's per-second "ServerStats:" lines of a load run, summed up.</summary>
internal sealed record StatsSummary(int Seconds, double MedianMs, double P99MedianMs, double P99WorstMs, double MaxMs,
    double SentBytesPerClient, double ReceivedBytesPerClient, double FramesPerSecond, double NpcsMedian = 0, double NpcsLeast = 0, double ReliableSentBytesPerClient = 0)
{
    /// <summary>One line's values by name; null when the line is not a stats line.</summary>
    public static Dictionary<string, double>? Parse(string line)
    {
        int at = line.IndexOf(ServerStats.LinePrefix, StringComparison.Ordinal);
        if (at < 0) return null;
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var part in line[(at + ServerStats.LinePrefix.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && double.TryParse(part.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                values[part[..eq]] = v;
        }
        return values;
    }

    /// <summary>Medians over the seconds; traffic per connected client over the seconds that had clients; the NPCs alive.</summary>
    public static StatsSummary Of(IEnumerable<Dictionary<string, double>> seconds)
    {
        var list = seconds.ToList();
        if (list.Count == 0) return new StatsSummary(0, 0, 0, 0, 0, 0, 0, 0);
        var withClients = list.Where(s => s.GetValueOrDefault("connections") > 0).ToList();
        return new StatsSummary(
            list.Count,
            Median(list.Select(s => s["medianMs"])),
            Median(list.Select(s => s["p99Ms"])),
            list.Max(s => s["p99Ms"]),
            list.Max(s => s["maxMs"]),
            withClients.Count == 0 ? 0 : Median(withClients.Select(s => s["sentBps"] / s["connections"])),
            withClients.Count == 0 ? 0 : Median(withClients.Select(s => s["receivedBps"] / s["connections"])),
            Median(list.Select(s => s["frames"])),
            Median(list.Select(s => s.GetValueOrDefault("npcs"))),
            list.Min(s => s.GetValueOrDefault("npcs")),
            withClients.Count == 0 ? 0 : Median(withClients.Select(s => s.GetValueOrDefault("reliableSentBps") / s["connections"])));
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); 0 for none.</summary>
    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
