/*
 * Checks the two halves of smooth playback on the client. InterpolationBuffer keeps timed motion
 * samples and blends the two around a requested time, and SnapshotClock turns local time into the
 * server time to ask for. Both are driven with made-up times, so no test waits on a real clock.
 */
using System.Numerics;
using Engine.Net.Snapshots;

namespace Engine.Net.Tests.Snapshots;

public class InterpolationTests
{
    private static MotionSample At(double time, float x, float yaw = 0f, float speed = 0f) => new(time, new Vector3(x, 0, 0), yaw, speed);

    [Fact]
    public void Between_two_samples_the_placement_is_blended()
    {
        var buffer = new InterpolationBuffer();
        buffer.Add(At(1.0, 0, 0, 2));
        buffer.Add(At(1.1, 1, 1, 4));
        // 1.075 lies three quarters of the way from 1.0 to 1.1, so each value moves by 0.75 of its
        // change: speed goes from 2 to 2 + 0.75 * 2 = 3.5.
        Assert.True(buffer.TrySample(1.075, out var s));
        Assert.Equal(0.75f, s.Position.X, 4);
        Assert.Equal(0.75f, s.Yaw, 4);
        Assert.Equal(3.5f, s.Speed, 4);
    }

    [Fact]
    public void Outside_the_samples_the_nearest_end_is_held()
    {
        var buffer = new InterpolationBuffer();
        // With no samples there is no end to hold, and the result is false.
        Assert.False(buffer.TrySample(1, out _));
        buffer.Add(At(1.0, 0));
        buffer.Add(At(1.1, 1));
        buffer.TrySample(0.5, out var before);
        buffer.TrySample(2.0, out var after);
        Assert.Equal(0f, before.Position.X);
        Assert.Equal(1f, after.Position.X);
    }

    [Fact]
    public void Yaw_turns_the_short_way_across_the_wrap()
    {
        // Halfway along the short arc of 0.2 is a full turn. The angle is expected as Tau and not
        // as 0, so callers must not count on a value below one turn.
        Assert.Equal(MathF.Tau - 0.05f + 0.05f, InterpolationBuffer.LerpAngle(MathF.Tau - 0.1f, 0.1f, 0.5f) + 0f, 3);
        float mid = InterpolationBuffer.LerpAngle(3f, -3f, 0.5f); // across ±π
        // From 3 to -3 the short way is about 0.28 across the half turn; the middle may come out
        // with either sign, hence the inner Abs.
        Assert.True(MathF.Abs(MathF.Abs(mid) - MathF.PI) < 0.01f, mid.ToString());
    }

    [Fact]
    public void A_jump_is_not_smoothed()
    {
        var buffer = new InterpolationBuffer { TeleportDistance = 5 };
        buffer.Add(At(1.0, 0));
        buffer.Add(At(1.05, 50));
        // Though 1.01 is much closer to the older sample, the placement is already that of the
        // newer one: 50 exceeds the teleport distance of 5.
        buffer.TrySample(1.01, out var s);
        Assert.Equal(50f, s.Position.X);
    }

    [Fact]
    public void Older_samples_are_ignored_and_the_ring_keeps_the_newest()
    {
        var buffer = new InterpolationBuffer(capacity: 4);
        for (int i = 0; i < 10; i++) buffer.Add(At(i, i));
        // Samples 6 to 9 are in the ring by now, so one for time 3 is late and must not displace
        // any of them.
        buffer.Add(At(3, 100));
        Assert.Equal(4, buffer.Count);
        buffer.TrySample(8.5, out var s);
        Assert.Equal(8.5f, s.Position.X, 4);
        buffer.DiscardBefore(9);
        // One sample from before time 9 stays along with the one at 9, so a time just under 9 can
        // still be blended.
        Assert.Equal(2, buffer.Count);
    }

    [Fact]
    public void The_clock_renders_a_delay_behind_the_server_and_absorbs_jitter()
    {
        var clock = new SnapshotClock(tickInterval: 0.05, delay: 0.1);
        var random = new Random(1);
        for (uint tick = 1; tick <= 200; tick++)
        {
            double arrival = 10 + tick * 0.05 + 0.03 + random.NextDouble() * 0.02; // 30-50 ms in flight
            clock.OnSnapshot(tick, arrival);
        }
        // The average flight takes 0.04 s, so at this moment the server stands at about 200 * 0.05
        // = 10 s, and the delay puts the expected render time near 9.9.
        double local = 10 + 200 * 0.05 + 0.04;
        double render = clock.RenderTime(local);
        Assert.InRange(render, 200 * 0.05 - 0.1 - 0.02, 200 * 0.05 - 0.1 + 0.02);
    }

    [Fact]
    public void The_clock_jumps_when_far_off()
    {
        var clock = new SnapshotClock(0.05, delay: 0);
        clock.OnSnapshot(10, 0);
        // Tick 10 at local time 0 puts the server 0.5 s ahead; tick 1000 at local time 1 puts it
        // 49 s ahead. Easing towards that would leave the result far from 50, so the clock has to
        // take the new offset at once.
        clock.OnSnapshot(1000, 1);
        Assert.Equal(50.0, clock.RenderTime(1), 6);
    }
}
