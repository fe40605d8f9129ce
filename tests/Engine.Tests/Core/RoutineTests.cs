/*
 * Tests routines, which are iterators started on a component and advanced by the world's frames.
 * Make builds a stepped world with an owner, and Steps turns a list of wait objects into a routine
 * that logs its progress. The tests then step the host by hand and compare the log, so they pin
 * the exact frame in which a routine resumes, as well as how it ends: by finishing, being stopped,
 * losing its owner or throwing.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static (ManualHost host, Host owner) Make()
    {
        var host = TestWorld.Create();
        var owner = host.World.CreateObject("Owner").AddComponent<Host>();
        // One frame runs first, so the tests start their routines on an owner that has already
        // been through a frame.
        host.Step();
        return (host, owner);
    }

    /// <summary>
    /// Logs "begin" when first advanced, then "after0", "after1" and so on as the waits end. A
    /// single null wait must be passed as (object?)null: a bare null would become the array itself,
    /// and waits.Length would throw.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("begin");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after{i}");
        }
    }

    [Fact]
    public void Runs_to_the_first_wait_at_once_then_one_step_per_frame()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        var h = owner.StartRoutine(Steps(log, null, null));
        // The part before the first yield runs inside StartRoutine, without a frame.
        Assert.Equal(["begin"], log);
        host.Step();
        Assert.Equal(["begin", "after0"], log);
        host.Step();
        Assert.Equal(["begin", "after0", "after1"], log);
        Assert.True(h.IsDone);
        Assert.False(h.WasStopped);
    }

    [Fact]
    public void WaitSeconds_uses_scaled_time_and_stops_with_time_scale_zero()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        owner.StartRoutine(Steps(log, new WaitSeconds(0.5f)));
        // 29 frames of 1/60 s make about 0.483 s, just short of the wait. The 100 frames at time
        // scale zero must add nothing, so the one frame afterwards brings the total to 30/60 = 0.5
        // s and ends it.
        host.StepFrames(29, 1f / 60);
        Assert.Equal(["begin"], log);
        host.World.Time.TimeScale = 0f;
        host.StepFrames(100, 1f / 60);
        Assert.Equal(["begin"], log);
        host.World.Time.TimeScale = 1f;
        host.StepFrames(1, 1f / 60);
        Assert.Equal(["begin", "after0"], log);
    }

    [Fact]
    public void WaitUntil_and_end_of_frame_and_waiting_for_another_routine()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        bool flag = false;
        var inner = owner.StartRoutine(Steps(log, new WaitUntil(() => flag)));
        var outerLog = new List<string>();
        // Yielding another routine's handle waits until that routine is done, so the outer log
        // stays at "begin" while the flag is false.
        owner.StartRoutine(Steps(outerLog, inner, WaitEndOfFrame.Instance));
        host.StepFrames(5);
        Assert.Equal(["begin"], outerLog);
        flag = true;
        host.Step();
        Assert.Equal(["begin", "after0"], log);
        // The outer routine sees the inner one done in the same frame's pass or the next, then waits for the end of that frame.
        host.Step();
        Assert.Equal(["begin", "after0", "after1"], outerLog);
    }

    [Fact]
    public void Nested_iterators_run_inline()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Steps(log, (object?)null);
            log.Add("outer-done");
        }
        owner.StartRoutine(Outer());
        Assert.Equal(["outer", "begin"], log);
        host.Step();
        // The inner iterator's end and the rest of the outer one share a frame: returning from a
        // nested iterator costs no extra step.
        Assert.Equal(["outer", "begin", "after0", "outer-done"], log);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop-all")]
    public void Stopping(string how)
    {
        var (host, owner) = Make();
        var log = new List<string>();
        var h = owner.StartRoutine(Steps(log, null, null, null));
        switch (how)
        {
            case "handle": owner.StopRoutine(h); break;
            // Reactivating at once shows that deactivation ends the routine for good instead of
            // pausing it.
            case "deactivate": owner.Object.SetActive(false); owner.Object.SetActive(true); break;
            case "destroy": host.World.Destroy(owner); break;
            case "stop-all": owner.StopAllRoutines(); break;
        }
        host.StepFrames(5);
        // A destroyed component keeps running until the end of the frame it was destroyed in.
        Assert.Equal(how == "destroy" ? ["begin", "after0"] : ["begin"], log);
        Assert.True(h.IsDone);
        Assert.True(h.WasStopped);
        // The scheduler must let go of the stopped routine as well, whichever way it was stopped.
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        owner.StartRoutine(Steps(log, (object?)null));
        // Only the object's active state governs routines; the component's own Enabled flag does
        // not stop them.
        owner.Enabled = false;
        host.Step();
        Assert.Equal(["begin", "after0"], log);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        var (host, owner) = Make();
        owner.Object.SetActive(false);
        var log = new List<string>();
        var h = owner.StartRoutine(Steps(log, (object?)null));
        // Not even "begin" is logged, so the iterator was never advanced, and the handle comes
        // back already done.
        Assert.Empty(log);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void A_throwing_routine_ends_and_the_frame_goes_on()
    {
        var (host, owner) = Make();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var h = owner.StartRoutine(Bad());
        host.Step();
        Assert.True(h.IsDone);
        // A further frame must run without the exception reaching the caller, which shows the
        // world still works after the failure.
        host.Step();
    }
}
