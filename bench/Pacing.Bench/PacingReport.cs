/*
 * Turns the finished lives into a table ordered by seed and one summary line. Runs that gave no
 * life are dropped first, and with none left only the heading is printed, which also keeps Median,
 * Min and Max from meeting an empty list.
 */
using System.Globalization;

namespace PacingBench;

/// <summary>Prints the lives and their medians (a life still going at the limit counts as the limit, and is marked).</summary>
internal static class PacingReport
{
    public static void Print(PacingOptions options, PacingLife?[] lives)
    {
        var done = lives.OfType<PacingLife>().OrderBy(l => l.Seed).ToList();
        Console.WriteLine();
        Console.WriteLine($"{"seed",4} {"death s",9} {"1st hit s",10} {"hits",5} {"kills",6} {"kills/min",10}");
        foreach (var l in done)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{l.Seed,4} {(l.SecondsToDeath is { } d ? d.ToString("F1", CultureInfo.InvariantCulture) : ">" + l.SecondsWatched.ToString("F0", CultureInfo.InvariantCulture)),9} {(l.SecondsToFirstHit is { } f ? f.ToString("F1", CultureInfo.InvariantCulture) : "-"),10} {l.HitsTaken,5} {l.Kills,6} {l.Kills * 60.0 / l.SecondsWatched,10:F1}"));
        if (done.Count == 0) return;
        // With lives of 40 s, 90 s and one still going at 300 s, the median is 90 s; survivors
        // pull it up only as far as their watched time.
        var deaths = done.Select(l => l.SecondsToDeath ?? l.SecondsWatched).ToList();
        int alive = done.Count(l => l.SecondsToDeath is null);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median time to death {Median(deaths):F1} s (min {deaths.Min():F1}, max {deaths.Max():F1}; {alive} of {done.Count} still alive at the {options.LimitSeconds} s limit), median kills {Median(done.Select(l => (double)l.Kills).ToList()):F0}, median kills a minute {Median(done.Select(l => l.Kills * 60.0 / l.SecondsWatched).ToList()):F1}"));
    }

    /// <summary>
    /// Needs at least one value. For 10, 20, 40, 50 it averages sorted[1] and sorted[2] to 30; for
    /// three values it takes sorted[1].
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }
}
