/*
 * Turns the raw latencies of one run into the printed figures; From sorts the caller's list in
 * place, and an empty list gives NaN latencies.
 */
namespace AccountService.Bench;

/// <summary>Throughput and latency percentiles of one load run.</summary>
internal sealed record LatencyStats(int Writes, double Seconds, double P50Ms, double P90Ms, double P99Ms, double MaxMs, int Failures)
{
    public double WritesPerSecond => Writes / Seconds;

    public static LatencyStats From(List<double> latenciesMs, double seconds, int failures)
    {
        latenciesMs.Sort();
        // Nearest rank: with 5 samples, 0.50 gives Ceiling(2.5) - 1 = index 2, the middle one.
        double At(double fraction) =>
            latenciesMs.Count == 0 ? double.NaN : latenciesMs[Math.Min(latenciesMs.Count - 1, (int)Math.Ceiling(fraction * latenciesMs.Count) - 1)];
        return new LatencyStats(latenciesMs.Count, seconds, At(0.50), At(0.90), At(0.99),
            latenciesMs.Count == 0 ? double.NaN : latenciesMs[^1], failures);
    }
}
