/*
 * Pins down when components of a scene are told about their life: created, enabled, started,
 * stepped, disabled and destroyed. Tests make a world through TestWorld, attach Recorder
 * components that write each notification to a shared journal, and move time with Step. Creation
 * and activation act at once, while starting waits for a step and destruction for the end of a
 * frame, so a test must step before it can see those. The last test looks at parenting and world
 * placement instead.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Notifications_follow_the_documented_order()
    {
        var host = TestWorld.Create();
        var journal = new List<string>();
        var obj = host.World.CreateObject("A");
        Recorder.AddTo(obj, journal);
        Assert.Equal(["r.Created", "r.Enabled"], journal);

        // The frame is long enough for one fixed step, and what is left over is kept for later
        // frames. The 0.01 s frame further down does not fill another one, so no PhysicsStep is
        // expected there.
        host.Step(0.025f); // one physics step in the first frame
        Assert.Equal(["r.Created", "r.Enabled", "r.Started", "r.PhysicsStep", "r.Frame", "r.LateFrame"], journal);

        journal.Clear();
        host.World.Destroy(obj);
        Assert.Empty(journal); // destruction waits for the end of the frame
        host.Step(0.01f);
        Assert.Equal(["r.Frame", "r.LateFrame", "r.Disabled", "r.Destroyed"], journal);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.World.Scenes.Active!.RootObjects);
    }

    [Fact]
    public void Objects_created_and_destroyed_during_a_frame()
    {
        var host = TestWorld.Create();
        var journal = new List<string>();
        var spawner = Recorder.AddTo(host.World.CreateObject("Spawner"), journal, "s");
        Recorder? child = null;
        // The action runs inside the frame round, so it changes the set of objects while that
        // round is under way. The child must not get a Frame or LateFrame in the round that made
        // it.
        spawner.OnFrameAction = s =>
        {
            if (child is not null) return;
            child = Recorder.AddTo(s.World.CreateObject("Child"), journal, "c");
            s.World.Destroy(s.Object);
        };
        host.Step(0.01f);
        // The new component is created at once but starts only before the next frame's steps; the spawner
        // still gets its late frame before it is destroyed at the end of the frame.
        Assert.Equal(["s.Created", "s.Enabled", "s.Started", "s.Frame", "c.Created", "c.Enabled", "s.LateFrame", "s.Disabled", "s.Destroyed"], journal);
        journal.Clear();
        host.Step(0.01f);
        Assert.Equal(["c.Started", "c.PhysicsStep", "c.Frame", "c.LateFrame"], journal); // 0.01 + 0.01 makes one fixed step
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_without_recreating()
    {
        var host = TestWorld.Create();
        var journal = new List<string>();
        var parent = host.World.CreateObject("P");
        var childObj = host.World.CreateObject("C", parent);
        Recorder.AddTo(childObj, journal);
        host.Step();
        journal.Clear();

        // Only the parent's own switch is turned. The child keeps ActiveSelf true but is inactive
        // in the hierarchy, which is what decides whether its components run.
        parent.SetActive(false);
        Assert.False(childObj.ActiveInHierarchy);
        Assert.True(childObj.ActiveSelf);
        host.Step();
        Assert.Equal(["r.Disabled"], journal);

        journal.Clear();
        parent.SetActive(true);
        host.Step();
        // No Created or Started comes a second time: both belong to the component's first
        // activation. Physics steps are left out of the comparison, as their number depends on the
        // frame time.
        Assert.Equal(["r.Enabled", "r.Frame", "r.LateFrame"], Recorder.WithoutSteps(journal));
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_is_created_only_when_activated()
    {
        var host = TestWorld.Create();
        var journal = new List<string>();
        var obj = host.World.CreateObject("A");
        obj.SetActive(false);
        Recorder.AddTo(obj, journal);
        host.Step();
        Assert.Empty(journal);
        // Activation alone brings the overdue Created and then Enabled, without a step in between.
        obj.SetActive(true);
        Assert.Equal(["r.Created", "r.Enabled"], journal);
    }

    [Fact]
    public void Disabled_component_gets_no_frames_and_destroy_of_an_uncreated_component_is_silent()
    {
        var host = TestWorld.Create();
        var journal = new List<string>();
        var obj = host.World.CreateObject("A");
        var r = Recorder.AddTo(obj, journal);
        // Disabled before its first step, the component never gets Started either.
        r.Enabled = false;
        host.Step();
        Assert.Equal(["r.Created", "r.Enabled", "r.Disabled"], journal);

        // This object is made without the world and is never activated there, so its component was
        // never created. Since it heard no Created it must hear no Destroyed, yet the object still
        // ends up marked as destroyed.
        var inactive = new SceneObject("Detached");
        Recorder.AddTo(inactive, journal);
        journal.Clear();
        host.World.Destroy(inactive);
        host.Step();
        Assert.Empty(journal);
        Assert.True(inactive.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_one_component_does_not_stop_the_others()
    {
        var host = TestWorld.Create();
        var journal = new List<string>();
        // The failing object is made first, so that an exception which ended the round would be
        // likely to cost the good one its Frame. Step itself must not throw.
        var bad = host.World.CreateObject("Bad").AddComponent<Recorder>();
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        Recorder.AddTo(host.World.CreateObject("Good"), journal, "g");
        host.Step();
        Assert.Contains("g.Frame", journal);
        Assert.Contains("g.LateFrame", journal);
    }

    [Fact]
    public void SetParent_keeps_world_placement_and_DetachChildren_is_immediate()
    {
        var host = TestWorld.Create();
        var a = host.World.CreateObject("A");
        a.Position = new System.Numerics.Vector3(10, 0, 0);
        a.Rotation = MathX.Euler(0, 90, 0);
        var b = host.World.CreateObject("B");
        b.Position = new System.Numerics.Vector3(10, 0, 5);
        // Keeping the world position means the local one is recomputed: the world offset (0, 0, 5)
        // is turned back by the parent's rotation.
        b.SetParent(a, keepWorldPosition: true);
        AssertNear(new System.Numerics.Vector3(10, 0, 5), b.Position);
        // Parent rotated 90 degrees about Y: the world +Z offset is the parent's local -X.
        AssertNear(new System.Numerics.Vector3(-5, 0, 0), b.LocalPosition);
        a.DetachChildren();
        Assert.Equal(0, a.ChildCount);
        AssertNear(new System.Numerics.Vector3(10, 0, 5), b.Position);
        // A detached child does not leave the scene; it becomes one of its root objects, with no
        // step needed.
        Assert.Contains(b, host.World.Scenes.Active!.RootObjects);
    }

    /// <summary>
    /// Compares by distance, since a turn of 90 degrees in floats leaves tiny remainders that would
    /// break exact equality.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");
}
