/*
 * Tests machines that a world steps, as opposed to machines advanced by hand. Each test takes a
 * host from `CreateHost`, gives machines the `Combat` controller and moves time with `Step` or
 * `StepFrames`. Results are read from the current state's time, from the journal behaviour's lines
 * and from the rotation of the "Arm" part.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimationSystemTests
{
    /// <summary>Asks for a swing in its frame notification, as game code does.</summary>
    private sealed class SwingOnFrame : Component
    {
        public AnimationMachine? Machine;
        public bool Swing;
        protected override void OnFrame()
        {
            if (Swing) Machine!.SetInteger("Attack", 1);
            // Cleared after use, so one request sets the parameter once.
            Swing = false;
        }
    }

    [Fact]
    public void Machines_step_in_the_animation_phase_after_the_frame_notifications()
    {
        var host = AnimationFixtures.CreateHost();
        var obj = host.World.CreateObject("Character");
        var machine = obj.AddComponent<AnimationMachine>();
        machine.Controller = AnimationFixtures.Combat();
        var driver = obj.AddComponent<SwingOnFrame>();
        driver.Machine = machine;
        // Starts the machine while no swing is asked for, so the request below meets a machine
        // that is already running.
        host.Step();
        Assert.True(machine.HasStarted);

        driver.Swing = true;
        // A single step must both run OnFrame and enter Swing. If machines stepped before the
        // frame notifications, the entry would come one step late and the assertion would fail.
        host.Step();
        Assert.Contains("Enter:Swing", machine.GetBehaviour<JournalBehaviour>()!.Lines);
    }

    [Fact]
    public void Disabled_and_destroyed_machines_stand_still()
    {
        var host = AnimationFixtures.CreateHost();
        var machine = host.World.CreateObject("Character").AddComponent<AnimationMachine>();
        machine.Controller = AnimationFixtures.Combat();
        host.StepFrames(6);
        float t = machine.GetCurrentStateInfo(0).NormalizedTime;
        // Guards the next comparison, which would prove nothing if the time had stayed at zero.
        Assert.True(t > 0f);

        machine.Enabled = false;
        host.StepFrames(6);
        Assert.Equal(t, machine.GetCurrentStateInfo(0).NormalizedTime);
        machine.Enabled = true;
        host.StepFrames(6);
        Assert.True(machine.GetCurrentStateInfo(0).NormalizedTime > t);

        var system = host.World.GetSystem<AnimationSystem>()!;
        Assert.Equal(1, system.MachineCount);
        host.World.Destroy(machine.Object);
        host.Step();
        Assert.Equal(0, system.MachineCount);
    }

    [Fact]
    public void Copies_of_a_template_share_the_controller_and_animate_their_own_parts()
    {
        var host = AnimationFixtures.CreateHost();
        // The template is never added to the world, so only its copies are stepped.
        var template = new SceneObject("Template");
        var arm = new SceneObject("Arm");
        arm.SetParent(template, false);
        var templateMachine = template.AddComponent<AnimationMachine>();
        templateMachine.Controller = AnimationFixtures.Combat();
        var before = arm.LocalRotation;

        var a = host.World.Instantiate(template);
        var b = host.World.Instantiate(template);
        var ma = a.GetComponent<AnimationMachine>()!;
        var mb = b.GetComponent<AnimationMachine>()!;
        Assert.Same(templateMachine.Controller, ma.Controller);
        // Parameters belong to the machine, not to the shared controller: copy `a` dies while `b`
        // stays in Idle.
        ma.SetInteger("Dead", 1);
        host.StepFrames(30);

        // The copy's rig must point at its own arm. A rig still bound to the template would turn
        // the template's arm instead.
        Assert.Same(a.Find("Arm"), ma.Rig!.Find("Arm"));
        Assert.Equal(80f, AnimationFixtures.PitchOf(a.Find("Arm")!.LocalRotation), 1);
        Assert.Equal(0f, AnimationFixtures.PitchOf(b.Find("Arm")!.LocalRotation), 1);
        Assert.Equal(before, arm.LocalRotation);
        Assert.True(mb.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_world_that_poses_no_rigs_steps_the_same_states_and_events_and_leaves_the_parts_alone()
    {
        (AnimationMachine Machine, SceneObject Arm) Character(ManualHost host)
        {
            var obj = host.World.CreateObject("Character");
            var arm = host.World.CreateObject("Arm");
            arm.SetParent(obj, false);
            var machine = obj.AddComponent<AnimationMachine>();
            machine.Controller = AnimationFixtures.Combat();
            return (machine, arm);
        }
        var posed = AnimationFixtures.CreateHost();
        var unposed = AnimationFixtures.CreateHost();
        // Set before the first step, so no frame has posed the arm.
        AnimationSystem.Of(unposed.World).PosesRigs = false;
        var a = Character(posed);
        var b = Character(unposed);
        var rest = b.Arm.LocalRotation;
        // Both hosts get identical input. Attack stays at 1, so when Swing leaves at 0.8 × 0.5 s =
        // 0.4 s, Idle's condition for swinging again still holds, until Dead takes over from any
        // state.
        foreach (var (host, machine) in new[] { (posed, a.Machine), (unposed, b.Machine) })
        {
            host.StepFrames(10);
            machine.SetInteger("Attack", 1);
            host.StepFrames(40);
            machine.SetInteger("Dead", 1);
            host.StepFrames(30);
        }
        Assert.Equal(a.Machine.GetBehaviour<JournalBehaviour>()!.Lines, b.Machine.GetBehaviour<JournalBehaviour>()!.Lines);
        // Exact equality: skipping the pose must not change the timing at all.
        Assert.Equal(a.Machine.GetCurrentStateInfo(0).NormalizedTime, b.Machine.GetCurrentStateInfo(0).NormalizedTime);
        // Shows that the same input does turn the arm where rigs are posed, which gives the
        // unchanged arm below its meaning.
        Assert.Equal(80f, AnimationFixtures.PitchOf(a.Arm.LocalRotation), 1);
        Assert.Equal(rest, b.Arm.LocalRotation);
    }
}
