/*
 * Checks a limiter that lets a burst of lines of each kind through, refills at a steady rate and
 * later logs how many it held back. Time comes from a field the tests set by hand, so refills are
 * exact and nothing sleeps. Summaries go to the global Log, where a Capture sink picks out those
 * of this test; the constructor adds the sink and Dispose must take it off again.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Per-kind limits on one source's log lines, with the count of what was held back.</summary>
public sealed class LogRateLimiterTests : IDisposable
{
    /// <summary>
    /// Log is shared by the whole process, so a unique name is needed to tell this test's lines
    /// from those of others running at the same time.
    /// </summary>
    private readonly string _source = "source " + Guid.NewGuid().ToString("N");
    private readonly Capture _log;
    private double _now;

    public LogRateLimiterTests()
    {
        _log = new Capture(_source);
        Log.AddSink(_log);
    }

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void A_burst_passes_then_a_trickle_and_the_held_back_count_comes_before_the_next_line()
    {
        var limiter = new LogRateLimiter(_source, () => _now, burst: 3, perSecond: 2);
        bool[] first = Enumerable.Range(0, 10).Select(_ => limiter.Allow("kind A")).ToArray();
        Assert.Equal([true, true, true, false, false, false, false, false, false, false], first);
        Assert.Empty(_log.Lines);

        _now = 0.4;
        Assert.False(limiter.Allow("kind A"));              // 0.8 of a line earned
        _now = 0.5;
        Assert.True(limiter.Allow("kind A"));               // one line earned
        // Seven refusals from the first ten plus the one at 0.4 s make 8. The count is written
        // when the next line is let through.
        Assert.Equal([(LogLevel.Info, $"Suppressed 8 similar lines from {_source}: kind A")], _log.Lines);
        Assert.Equal(8, limiter.SuppressedTotal);

        // A long pause refills no more than the burst.
        _now = 100;
        Assert.Equal(3, Enumerable.Range(0, 10).Count(_ => limiter.Allow("kind A")));
    }

    [Fact]
    public void Kinds_are_limited_apart_and_a_summary_takes_the_highest_level_held_back()
    {
        // With a rate of zero nothing is ever refilled, so each kind passes exactly one line,
        // whatever the clock says.
        var limiter = new LogRateLimiter(_source, () => _now, burst: 1, perSecond: 0);
        Assert.True(limiter.Allow("flood"));
        for (int i = 0; i < 50; i++) Assert.False(limiter.Allow("flood", i == 7 ? LogLevel.Warning : LogLevel.Info));
        Assert.True(limiter.Allow("other"));
        Assert.True(limiter.Allow("third", LogLevel.Error));

        limiter.ReportAll();
        Assert.Equal([(LogLevel.Warning, $"Suppressed 50 similar lines from {_source}: flood")], _log.Lines);
        // Reporting clears the count, so a second report has nothing to say. "other" and "third"
        // held nothing back and get no summary, not even for the Error that passed.
        limiter.ReportAll();
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Made_up_kinds_past_the_tables_size_share_one_limit()
    {
        // Kinds may be built from changing text, so the table is bounded. Of 1000 kinds, MaxKinds
        // lines pass in all and the rest are counted under one common name.
        var limiter = new LogRateLimiter(_source, () => _now, burst: 1, perSecond: 0);
        int allowed = Enumerable.Range(0, 1000).Count(i => limiter.Allow("kind " + i));
        Assert.Equal(LogRateLimiter.MaxKinds, allowed);
        limiter.ReportAll();
        Assert.Equal([(LogLevel.Info, $"Suppressed {1000 - LogRateLimiter.MaxKinds} similar lines from {_source}: {LogRateLimiter.OtherKinds}")], _log.Lines);
    }

    [Fact]
    public void A_kind_that_falls_quiet_has_its_count_written_by_the_report()
    {
        var limiter = new LogRateLimiter(_source, () => _now, burst: 1, perSecond: 0.01);
        limiter.Allow("a");
        limiter.Allow("a");
        // Half a second earns only 0.005 of a line, so this one is held back too. It also restarts
        // the quiet time: a summary is due one second after the latest refusal, at 1.5, not one
        // second after the first.
        _now = 0.5;
        limiter.Allow("a");
        _now = 1.4;
        limiter.Report();                                       // the last one was held back 0.9 s ago
        Assert.Empty(_log.Lines);
        _now = 1.5;
        limiter.Report();
        Assert.Equal([(LogLevel.Info, $"Suppressed 2 similar lines from {_source}: a")], _log.Lines);
        _now = 10;
        limiter.Report();
        Assert.Single(_log.Lines);
    }

    private sealed class Capture(string source) : ILogSink
    {
        private readonly List<(LogLevel, string)> _lines = new();
        public IReadOnlyList<(LogLevel, string)> Lines { get { lock (_lines) return _lines.ToArray(); } }

        public void Write(in LogEntry entry)
        {
            if (!entry.Message.Contains(source, StringComparison.Ordinal)) return;
            // Lines may be logged from other threads, hence the lock here and the copy handed out
            // by Lines.
            lock (_lines) _lines.Add((entry.Level, entry.Message));
        }
    }
}
