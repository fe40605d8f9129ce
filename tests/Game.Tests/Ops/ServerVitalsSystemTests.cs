/*
 * Attaches ServerVitalsSystem to a headless world with a fake clock, runs frames, and checks the
 * allocation, the mark left in the vitals and the frame count in the exported metrics text.
 */
using System.Diagnostics;
using Engine;
using Tests.Shared;

namespace StreetPanic.Tests.Ops;

/// <summary>The server's frame probe: every frame's work goes into the metrics and the vitals mark the frame, with
/// nothing allocated per frame once warm.</summary>
public sealed class ServerVitalsSystemTests
{
    [Fact]
    public async Task Each_frame_is_timed_and_marked_and_the_probe_allocates_nothing_once_warm()
    {
        var world = new World(new WorldOptions { IsHeadless = true });
        var vitals = new ServerVitals();
        var metrics = new GameMetrics(vitals, new CountingTransport.Totals());
        long clock = Stopwatch.Frequency;
        // Each reading moves the clock on by a millisecond, so clock equals LastFrameAt at the end
        // only if the frame's last reading is the one stored.
        ServerVitalsSystem.Attach(world, vitals, metrics, () => clock += Stopwatch.Frequency / 1000);
        for (int i = 0; i < 120; i++) world.Frame(1f / 60);

        var allocated = AllocationProbe.BytesPerRun(() =>
        {
            for (int i = 0; i < 200; i++) world.Frame(1f / 60);
        });

        AllocationProbe.AssertNone(allocated);
        Assert.Equal(clock, vitals.LastFrameAt);
        using var scrape = new MemoryStream();
        await metrics.Registry.CollectAndExportAsTextAsync(scrape);
        var text = System.Text.Encoding.UTF8.GetString(scrape.ToArray());
        // 120 warm-up frames plus 600 under the allocation probe, which is three runs of 200.
        // Changing either loop, or the number of runs the probe makes, changes this count.
        Assert.Contains("game_frame_work_seconds_count 720", text, StringComparison.Ordinal);
    }
}
