using System.Diagnostics;

namespace LoadBench;

/// <summary>
/// The machine's own frame tail, the baseline for the server's: a thread that does a fixed piece of work about as
/// long as a server frame's (timed once on an uncontended core), 60 times a second, and times each piece the way the
/// server times its frames. On a quiet machine nearly every piece takes its calibrated time; on a shared one the
/// pieces that take longer than 2 ms are the stalls the scheduler gives any thread, and the server's frames get the
/// same stalls on top of their work.
/// </summary>
internal sealed class StallProbe : IDisposable
{
    private const int Trials = 50;
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1.0 / 60);

    private readonly Thread _thread;
    private readonly int _iterations;
    private volatile bool _stopping;
    private long _pieces, _within2ms;
    private double _worstSeconds;
    private ulong _sink;

    public StallProbe(TimeSpan work)
    {
        // The least time of many short runs is the uncontended one: scale the loop from it.
        const int CalibrationIterations = 20_000;
        double least = double.MaxValue;
        for (int i = 0; i < Trials; i++) least = Math.Min(least, Time(CalibrationIterations));
        _iterations = (int)Math.Clamp(CalibrationIterations * work.TotalSeconds / least, 1, int.MaxValue);
        WorkSeconds = Enumerable.Range(0, Trials).Min(_ => Time(_iterations));
        _thread = new Thread(Run) { IsBackground = true, Name = "stall probe" };
        _thread.Start();
    }

    /// <summary>The piece of work's uncontended time, in seconds.</summary>
    public double WorkSeconds { get; }

    public long Pieces => Interlocked.Read(ref _pieces);

    /// <summary>Share of the pieces that took longer than 2 ms (0 to 1).</summary>
    public double ShareOver2ms => Pieces == 0 ? 0 : 1 - (double)Interlocked.Read(ref _within2ms) / Pieces;

    public double WorstSeconds => Volatile.Read(ref _worstSeconds);

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;
        while (!_stopping)
        {
            double seconds = Time(_iterations);
            Interlocked.Increment(ref _pieces);
            if (seconds <= 0.002) Interlocked.Increment(ref _within2ms);
            if (seconds > _worstSeconds) Volatile.Write(ref _worstSeconds, seconds);
            next += Tick;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed;
        }
    }

    /// <summary>A loop the compiler cannot drop (its result is kept), timed.</summary>
    private double Time(int iterations)
    {
        long start = Stopwatch.GetTimestamp();
        ulong x = _sink | 1;
        for (int i = 0; i < iterations; i++)
        {
            x ^= x << 13;
            x ^= x >> 7;
            x ^= x << 17;
        }
        _sink = x;
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }
}
