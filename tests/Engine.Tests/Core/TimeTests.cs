/*
 * Tests how frame time becomes scaled time and physics steps of 0.02 s. The host supplies the
 * frame lengths, so the results are exact and do not depend on the real clock, and StepCounter
 * counts the physics steps its component receives.
 */
using Engine;

namespace Engine.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        protected override void OnPhysicsStep()
        {
            Steps++;
            SeenDelta = World.Time.DeltaTime;
        }
    }

    /// <summary>
    /// Steps are total time times scale, divided by 0.02: 60 frames of 1/60 s at scale 0.5 are 0.5
    /// s, so 25 steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 60, 1f, 50)]
    [InlineData(0.02f, 10, 1f, 10)]
    [InlineData(0.1f, 3, 1f, 15)]
    [InlineData(1f / 60, 60, 0.5f, 25)]
    [InlineData(1f / 60, 60, 0f, 0)]
    public void Fixed_steps_follow_scaled_time(float delta, int frames, float scale, int expectedSteps)
    {
        var host = TestWorld.Create();
        host.World.Time.TimeScale = scale;
        var counter = host.World.CreateObject("C").AddComponent<StepCounter>();
        host.StepFrames(frames, delta);
        Assert.Equal(expectedSteps, counter.Steps);
        // During a physics step DeltaTime reads the step length, not the frame's. With scale zero
        // no step runs and nothing is recorded.
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void Deltas_frame_count_and_real_time()
    {
        var host = TestWorld.Create();
        host.World.Time.TimeScale = 0.5f;
        host.StepFrames(10, 0.1f);
        var t = host.World.Time;
        Assert.Equal(0.05f, t.DeltaTime, 5);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 5);
        // Ten frames of 0.1 s are 1 s of real time, but half that at scale 0.5.
        Assert.Equal(0.5, t.TimeSinceStart, 4);
        Assert.Equal(1.0, t.RealtimeSinceStartup, 4);
        Assert.Equal(10, t.FrameCount);
        Assert.InRange(t.SmoothDeltaTime, 0.03f, 0.06f);
    }

    [Fact]
    public void A_stalled_frame_is_capped()
    {
        var host = TestWorld.Create();
        var counter = host.World.CreateObject("C").AddComponent<StepCounter>();
        host.Step(10f);
        Assert.Equal(Time.MaximumDeltaTime, host.World.Time.DeltaTime, 5);
        // 16 steps cover 0.32 s; without the cap, ten seconds would need 500.
        Assert.Equal(16, counter.Steps);
    }
}
