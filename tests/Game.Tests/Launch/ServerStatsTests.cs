using Engine;
using StreetPanic;

namespace StreetPanic.Tests.Launch;

/// <summary>The once-a-second frame summary of "--stats", on a world stepped by hand with a clock in milliseconds.</summary>
public sealed class ServerStatsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    // The shared clock, in milliseconds.
    private long _now;

    /// <summary>Works for a set number of milliseconds of the shared clock in each frame, as the game's code would.</summary>
    private sealed class Work : Component
    {
        public Func<int, long>? MillisecondsOfFrame;
        public Action<long>? Spend;
        private int _frame;

        protected override void OnFrame() => Spend!(MillisecondsOfFrame!(_frame++));
    }

    private ManualHost WorldWithStats(Func<int, long> workOfFrame)
    {
        var world = new World();
        ServerStats.Attach(world, () => _now, ticksPerSecond: 1000);
        world.Scenes.Register("Stats", scene =>
        {
            var work = scene.CreateObject("Work").AddComponent<Work>();
            work.MillisecondsOfFrame = workOfFrame;
            work.Spend = ms => _now += ms;
        });
        world.Scenes.LoadSingle("Stats");
        return new ManualHost(world);
    }

    /// <summary>Frames with 10 ms of the host's sleep between them, which must not count as work.</summary>
    private void StepFrames(ManualHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            _now += 10;
        }
    }

    private List<string> StatsLines() => _log.Lines.Where(l => l.StartsWith(ServerStats.LinePrefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Each_second_logs_the_frames_median_99th_percentile_and_longest_work_time_without_the_sleep_between_frames()
    {
        // Nine frames of 2 ms and one of 30 ms in every ten: with the sleep, 148 ms per ten frames, so the frame that
        // ends past the first second is the 70th, a 30 ms one (998 to 1028 ms), and seven of the 70 took 30 ms.
        var host = WorldWithStats(frame => frame % 10 == 9 ? 30 : 2);
        StepFrames(host, 71);

        var line = Assert.Single(StatsLines());
        Assert.StartsWith("ServerStats: frames=70 medianMs=2.000 p99Ms=30.000 maxMs=30.000 sentBps=0 reliableSentBps=0 receivedBps=0 connections=0 npcs=0 ", line);
        // The collector's figures are the process's own (other tests run beside this one): only their form is fixed.
        Assert.Matches(@" allocatedBps=\d+ gcPauseMs=\d+\.\d gc0=\d+ gc1=\d+ gc2=\d+ gc2Blocking=[01]$", line);
    }

    [Fact]
    public void A_second_with_a_blocking_full_collection_says_so()
    {
        var host = WorldWithStats(_ => 5);
        StepFrames(host, 10);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        StepFrames(host, 60);

        var line = Assert.Single(StatsLines());
        Assert.Contains(" gc2=", line);
        Assert.EndsWith(" gc2Blocking=1", line);
    }

    [Fact]
    public void Nothing_is_logged_before_a_second_has_passed_and_each_later_second_starts_afresh()
    {
        // 15 ms a frame: the 68th frame ends at 1010 ms, and the next second ends with the 67th frame after it.
        var host = WorldWithStats(_ => 5);
        StepFrames(host, 67);
        Assert.Empty(StatsLines());
        StepFrames(host, 1);
        Assert.Contains("frames=68 medianMs=5.000 p99Ms=5.000 maxMs=5.000", Assert.Single(StatsLines()));
        StepFrames(host, 66);
        Assert.Single(StatsLines());
        StepFrames(host, 1);
        Assert.Equal(2, StatsLines().Count);
        Assert.Contains("frames=67 medianMs=5.000 p99Ms=5.000 maxMs=5.000", StatsLines()[1]);
    }
}
