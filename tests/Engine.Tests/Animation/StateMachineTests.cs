/*
 * Checks how an animation machine moves through the states of a controller: entering,
 * cross-fading, exit times, cuts from any state, parameters, behaviours and sealing. A running
 * test takes the Combat controller or builds a small one, wraps it with Detached, writes
 * parameters, then moves time by hand with Advance for one step or Run for a longer stretch.
 * Results are read from the state infos and from a JournalBehaviour, whose lines keep the order of
 * Enter and Exit calls. A parameter write acts on the states at a later step, so the order of
 * writes and steps matters.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class StateMachineTests
{
    /// <summary>
    /// One step of a sixtieth of a second. Single steps matter where a test must look at the
    /// machine right after a transition starts.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Parameters can be addressed by hash or by plain name; these hashes must come from the same
    /// spelling the controller declares, or the writes would be ignored like those to a missing
    /// parameter.
    /// </summary>
    private static readonly int Attack = NameHash.Of("Attack");
    private static readonly int Dead = NameHash.Of("Dead");

    /// <summary>
    /// Enter is heard when the fade starts and Exit when it ends, so for the length of a fade both
    /// states are live: the old one is still the current state and the new one is the next state.
    /// </summary>
    [Fact]
    public void A_cross_fade_enters_the_next_state_at_its_start_and_exits_the_previous_at_its_end()
    {
        var m = AnimationFixtures.Detached(AnimationFixtures.Combat());
        var journal = m.GetBehaviour<JournalBehaviour>()!;
        m.Advance(Dt);
        Assert.Equal(["Enter:Idle"], journal.Lines);

        // The request stands for a single step. Clearing it after the fade has begun does not
        // cancel the fade, and keeps Idle from swinging again once the machine is back there.
        m.SetInteger(Attack, 1);
        m.Advance(Dt);
        m.SetInteger(Attack, 0);
        Assert.Equal(["Enter:Idle", "Enter:Swing"], journal.Lines);
        Assert.True(m.IsInTransition(0));
        Assert.True(m.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(m.GetNextStateInfo(0).IsName("Swing"));

        m.Run(0.06f); // the 0.05 s fade is over
        Assert.Equal(["Enter:Idle", "Enter:Swing", "Exit:Idle"], journal.Lines);
        Assert.False(m.IsInTransition(0));
        Assert.True(m.GetCurrentStateInfo(0).IsName("Swing"));
        Assert.True(m.GetCurrentStateInfo(0).IsName("Base.Swing"));
        // With no fade running there is no next state, and its info says so through IsValid
        // instead of throwing.
        Assert.False(m.GetNextStateInfo(0).IsValid);

        // Exit time 0.8 of a 0.5 s swing: the way back starts 0.4 s after the swing began, fading 0.1 s.
        m.Run(0.4f - 0.06f - Dt - 0.02f);
        // The time since the swing began is now Dt + 0.06 + (0.34 - Dt - 0.02) = 0.38 s, just
        // short of 0.4 s, so nothing new may be in the journal. The next 0.04 s leads to 0.42 s
        // and starts the way back; 0.12 s more outlasts the 0.1 s fade.
        Assert.Equal(3, journal.Lines.Count);
        m.Run(0.04f);
        Assert.Equal("Enter:Idle", journal.Lines[^1]);
        m.Run(0.12f);
        Assert.Equal(["Enter:Idle", "Enter:Swing", "Exit:Idle", "Enter:Idle", "Exit:Swing"], journal.Lines);
    }

    /// <summary>
    /// The journal hangs on Swing alone, so its update count shows when that state is updated:
    /// while it fades in and plays, but not while it fades out.
    /// </summary>
    [Fact]
    public void During_a_fade_only_the_state_fading_in_is_updated()
    {
        var c = new AnimationController("Updates");
        c.AddInteger("Attack");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", AnimationFixtures.ArmClip("I", 1f, true, 0, 0));
        var swing = layer.AddState("Swing", AnimationFixtures.ArmClip("S", 1f, true, 0, 0)).AddBehaviour<JournalBehaviour>();
        idle.AddTransition(swing).WhenEquals("Attack", 1).FadeOver(0.5f);
        swing.AddTransition(idle).WhenEquals("Attack", 0).FadeOver(0.5f);
        var m = AnimationFixtures.Detached(c);
        m.SetInteger(Attack, 1);
        m.Run(1f);
        var journal = m.GetBehaviour<JournalBehaviour>()!;
        int updatesWhilePlaying = journal.UpdateTimes.Count;
        // One second gives 60 updates, one per sixtieth. Had the 0.5 s fade-in been left out, only
        // about half of them would be there.
        Assert.Equal(60, updatesWhilePlaying); // from its entry on, fade included

        m.SetInteger(Attack, 0);
        m.Run(1f);
        // Swing stays the current state for the first 0.5 s of this run, yet its count must not
        // grow; only the Exit line arrives, when the fade ends.
        Assert.Equal(updatesWhilePlaying, journal.UpdateTimes.Count);
        Assert.Equal(["Enter:Swing", "Exit:Swing"], journal.Lines);
    }

    /// <summary>
    /// Normalised time is not wrapped at the end of a loop: the whole part counts finished cycles
    /// and the fraction is the place in the present one. 0.75 s at speed 2 gives 1.5.
    /// </summary>
    [Fact]
    public void Normalised_time_counts_play_throughs_at_the_state_speed()
    {
        var m = AnimationFixtures.Detached(AnimationFixtures.Combat());
        m.Speed = 2f;
        m.Run(0.75f); // 1.5 s of a 1 s looping idle
        var info = m.GetCurrentStateInfo(0);
        Assert.Equal(1.5f, info.NormalizedTime, 2);
        Assert.True(info.Loop);
        // Length is the time one cycle really takes at the present speed: a 1 s clip at speed 2
        // lasts 0.5 s.
        Assert.Equal(0.5f, info.Length, 3);
    }

    /// <summary>
    /// An interrupting transition differs from a plain fade: the two states being mixed both get
    /// their Exit at once, before the new Enter, and the new state is current straight away.
    /// </summary>
    [Fact]
    public void A_transition_from_any_state_cuts_into_a_fade_and_leaves_both_faded_states()
    {
        var m = AnimationFixtures.Detached(AnimationFixtures.Combat());
        var journal = m.GetBehaviour<JournalBehaviour>()!;
        m.Advance(Dt);
        m.SetInteger(Attack, 1);
        m.Advance(Dt);
        m.SetInteger(Attack, 0);
        // The way back starts 0.4 s into the swing and lasts 0.1 s. About 0.42 s plus the entry
        // step lies inside that window; a longer run would end the fade and leave nothing to
        // interrupt.
        m.Run(0.42f); // fading back from Swing to Idle
        Assert.True(m.IsInTransition(0));
        journal.Lines.Clear();

        m.SetInteger(Dead, 1);
        m.Advance(Dt);
        Assert.Equal(["Exit:Swing", "Exit:Idle", "Enter:Dead"], journal.Lines);
        Assert.True(m.GetCurrentStateInfo(0).IsName("Dead"));
        m.Run(0.25f);
        Assert.False(m.IsInTransition(0));
        // The end of the fade into Dead adds no further Exit lines, since both old states were
        // already told when they were cut off.
        Assert.Equal(["Exit:Swing", "Exit:Idle", "Enter:Dead"], journal.Lines);
    }

    /// <summary>
    /// Dead stays at 1 for the whole run, so its condition holds at each step. The state must still
    /// be entered once only, and its time must run on past 2.5 cycles instead of falling back to
    /// zero.
    /// </summary>
    [Fact]
    public void A_request_left_standing_does_not_restart_the_state_it_leads_to()
    {
        var m = AnimationFixtures.Detached(AnimationFixtures.Combat());
        var journal = m.GetBehaviour<JournalBehaviour>()!;
        m.SetInteger(Dead, 1);
        m.Run(3f);
        Assert.Equal(["Enter:Idle", "Enter:Dead", "Exit:Idle"], journal.Lines);
        Assert.True(m.GetCurrentStateInfo(0).NormalizedTime > 2.5f);
    }

    /// <summary>
    /// An exit time on a loop is a point to be crossed, not a threshold that stays passed. If it
    /// were a plain test for 0.5 or more, the machine would leave Loop as soon as Go turned true at
    /// 0.7.
    /// </summary>
    [Fact]
    public void Exit_time_of_a_looping_state_is_met_once_per_cycle()
    {
        var c = new AnimationController("Loops");
        c.AddBool("Go");
        var layer = c.AddLayer("Base");
        var loop = layer.AddState("Loop", AnimationFixtures.ArmClip("L", 1f, true, 0, 0));
        var other = layer.AddState("Other", AnimationFixtures.ArmClip("O", 1f, true, 0, 0));
        loop.AddTransition(other).AtExitTime(0.5f).WhenTrue("Go").FadeOver(0f);
        var m = AnimationFixtures.Detached(c);

        m.Run(0.7f);
        m.SetBool("Go", true);
        m.Run(0.7f); // 1.4 cycles: past 0.5 of the first, not yet 0.5 of the second
        Assert.True(m.GetCurrentStateInfo(0).IsName("Loop"));
        // This leads from 1.4 to 1.55 cycles and so crosses 1.5 with Go true. The fade of zero
        // length makes Other current without a spell in between.
        m.Run(0.15f);
        Assert.True(m.GetCurrentStateInfo(0).IsName("Other"));
    }

    [Fact]
    public void A_state_that_just_faded_in_waits_a_step_before_its_own_transitions()
    {
        // A viewer holds "Next" true until it sees the state change; the new state must not move on at once.
        var c = new AnimationController("Cycle");
        c.AddBool("Next");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", AnimationFixtures.ArmClip("A", 1f, true, 0, 0));
        var b = layer.AddState("B", AnimationFixtures.ArmClip("B", 1f, true, 0, 0));
        var d = layer.AddState("C", AnimationFixtures.ArmClip("C", 1f, true, 0, 0));
        a.AddTransition(b).WhenTrue("Next").FadeOver(0.1f);
        b.AddTransition(d).WhenTrue("Next").FadeOver(0.1f);
        var m = AnimationFixtures.Detached(c);
        m.Advance(Dt);
        m.SetBool("Next", true);
        // The loop stops at the very step that makes B current, with Next still true during that
        // step. The counter allows at most 100 steps, far more than the 0.1 s fade needs, so a
        // machine that never reaches B fails the assertion instead of hanging the test.
        int frames = 0;
        while (!m.GetCurrentStateInfo(0).IsName("B") && frames++ < 100) m.Advance(Dt);
        m.SetBool("Next", false);
        // Had B acted on Next in the step that completed its fade, it would already be on its way
        // here and one second would bring it to C.
        m.Run(1f);
        Assert.True(m.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_ignore_writes_of_the_wrong_kind()
    {
        var c = new AnimationController("Params");
        c.AddFloat("F", 1.5f);
        c.AddInteger("I", 7);
        c.AddBool("B", true);
        c.AddLayer("Base").AddState("S", AnimationFixtures.ArmClip("S", 1f, true, 0, 0));
        var m = AnimationFixtures.Detached(c);
        Assert.Equal(1.5f, m.GetFloat("F"));
        Assert.Equal(7, m.GetInteger("I"));
        Assert.True(m.GetBool("B"));

        // Writes whose kind does not match the declared one, and writes to unknown names, leave
        // the values as they were without throwing. Reading an unknown integer gives 0.
        m.SetFloat("I", 3f);
        m.SetInteger("F", 4);
        m.SetInteger("Missing", 1);
        Assert.Equal(7, m.GetInteger("I"));
        Assert.Equal(1.5f, m.GetFloat("F"));
        Assert.Equal(0, m.GetInteger("Missing"));
        // The largest integer must come back exactly. Held as a float on the way it would be
        // rounded up to 2147483648.
        m.SetInteger("I", int.MaxValue);
        Assert.Equal(int.MaxValue, m.GetInteger("I"));

        // Another controller has the same name at another place: the machine looks it up afresh.
        Assert.Equal(1.5f, m.GetFloat("F"));
        // F is the first parameter in the old controller and the second in this one. If the
        // machine reused the old place, the write of 9 would land on G, which must still show its
        // default of 2.
        var other = new AnimationController("Other");
        other.AddFloat("G", 2f);
        other.AddFloat("F");
        other.AddLayer("Base").AddState("S", AnimationFixtures.ArmClip("S", 1f, true, 0, 0));
        m.Controller = other;
        m.SetFloat("F", 9f);
        Assert.Equal(2f, m.GetFloat("G"));
        Assert.Equal(9f, m.GetFloat("F"));
    }

    /// <summary>
    /// Two machines share one controller, which only describes the states. Whatever changes while
    /// playing belongs to the machine, so killing one must leave the other in Idle.
    /// </summary>
    [Fact]
    public void Every_machine_has_its_own_behaviour_instances_and_its_own_parameters()
    {
        var c = AnimationFixtures.Combat();
        var a = AnimationFixtures.Detached(c);
        var b = AnimationFixtures.Detached(c);
        Assert.NotSame(a.GetBehaviour<JournalBehaviour>(), b.GetBehaviour<JournalBehaviour>());
        a.SetInteger(Dead, 1);
        a.Run(0.5f);
        b.Run(0.5f);
        Assert.Contains("Enter:Dead", a.GetBehaviour<JournalBehaviour>()!.Lines);
        Assert.DoesNotContain("Enter:Dead", b.GetBehaviour<JournalBehaviour>()!.Lines);
        Assert.True(b.GetCurrentStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// A behaviour added to a state, unlike one added to a layer, gets no calls for its neighbours:
    /// both visits to Idle leave no line.
    /// </summary>
    [Fact]
    public void Behaviours_attached_to_one_state_hear_only_that_state()
    {
        JournalBehaviour.Know("Idle", "Swing");
        var c = new AnimationController("OneState");
        c.AddInteger("Attack");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", AnimationFixtures.ArmClip("I", 1f, true, 0, 0));
        var swing = layer.AddState("Swing", AnimationFixtures.ArmClip("S", 0.5f, false, 0, 0)).AddBehaviour<JournalBehaviour>();
        idle.AddTransition(swing).WhenEquals("Attack", 1).FadeOver(0f);
        // Exit time 1 is the very end of a clip that does not loop, so it must still count as
        // reached there. No condition is needed beside an exit time.
        swing.AddTransition(idle).AtExitTime(1f).FadeOver(0f);
        var m = AnimationFixtures.Detached(c);
        m.Advance(Dt);
        m.SetInteger(Attack, 1);
        m.Advance(Dt);
        m.SetInteger(Attack, 0);
        m.Run(1f);
        Assert.Equal(["Enter:Swing", "Exit:Swing"], m.GetBehaviour<JournalBehaviour>()!.Lines);
    }

    /// <summary>
    /// Play does not wait for a step and does not fade: Exit and Enter are heard during the call
    /// itself, and the state starts at the given normalised time. An unknown name changes nothing.
    /// </summary>
    [Fact]
    public void Play_jumps_to_a_state_and_tells_the_behaviours()
    {
        var m = AnimationFixtures.Detached(AnimationFixtures.Combat());
        var journal = m.GetBehaviour<JournalBehaviour>()!;
        m.Advance(Dt);
        m.Play("Dead", 0, 0.5f);
        Assert.Equal(["Enter:Idle", "Exit:Idle", "Enter:Dead"], journal.Lines);
        Assert.Equal(0.5f, m.GetCurrentStateInfo(0).NormalizedTime, 3);
        m.Play("Nowhere");
        Assert.True(m.GetCurrentStateInfo(0).IsName("Dead"));
    }

    [Fact]
    public void A_behaviour_that_throws_is_logged_and_the_machine_goes_on()
    {
        var c = new AnimationController("Faulty");
        c.AddInteger("Attack");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", AnimationFixtures.ArmClip("I", 1f, true, 0, 0));
        var swing = layer.AddState("Swing", AnimationFixtures.ArmClip("S", 1f, true, 0, 0));
        idle.AddTransition(swing).WhenEquals("Attack", 1).FadeOver(0f);
        // The throwing behaviour is added ahead of the journal, so an exception that broke off the
        // round of calls could keep the journal from hearing of Swing.
        layer.AddBehaviour<ThrowingBehaviour>();
        layer.AddBehaviour<JournalBehaviour>();
        var m = AnimationFixtures.Detached(c);
        m.SetInteger("Attack", 1);
        m.Run(0.1f);
        Assert.True(m.GetCurrentStateInfo(0).IsName("Swing"));
        Assert.Contains("Enter:Swing", m.GetBehaviour<JournalBehaviour>()!.Lines);
    }

    private sealed class ThrowingBehaviour : StateBehaviour
    {
        public override void OnStateEnter(AnimationMachine machine, AnimationStateInfo info, int layer) => throw new InvalidOperationException("broken");
    }

    /// <summary>
    /// Each fault leaves the controller wrong in one respect, and the message needs to contain only
    /// the given part. A rejected controller must stay unsealed.
    /// </summary>
    [Theory]
    [InlineData("no layer", "has no layer")]
    [InlineData("no state", "has no state")]
    [InlineData("no condition", "needs a condition")]
    [InlineData("unknown parameter", "unknown parameter \"Nope\"")]
    [InlineData("float equals", "cannot be tested with Equals")]
    [InlineData("bool greater", "cannot be tested with Greater")]
    [InlineData("blend by integer", "not a float parameter")]
    public void Sealing_rejects_an_incomplete_or_inconsistent_controller(string fault, string message)
    {
        var c = new AnimationController(fault);
        c.AddFloat("Speed");
        c.AddInteger("Attack");
        c.AddBool("Flag");
        if (fault != "no layer")
        {
            var layer = c.AddLayer("Base");
            if (fault != "no state")
            {
                var clip = AnimationFixtures.ArmClip("X", 1f, true, 0, 0);
                var a = layer.AddState("A", clip);
                var b = layer.AddState("B", clip);
                // The "no condition" case has no branch in the switch below: this transition then
                // has neither a condition nor an exit time, which is the fault itself.
                var t = a.AddTransition(b);
                switch (fault)
                {
                    case "unknown parameter": t.WhenTrue("Nope"); break;
                    case "float equals": t.WhenEquals("Speed", 1); break;
                    case "bool greater": t.WhenGreater("Flag", 0); break;
                    // The valid condition on the transition matters here. Without it, sealing
                    // could complain about the transition and not about the blend state driven by
                    // an integer.
                    case "blend by integer": t.WhenTrue("Flag"); layer.AddBlendState("Move", "Attack", (0f, clip)); break;
                }
            }
        }
        var e = Assert.Throws<InvalidOperationException>(c.Seal);
        Assert.Contains(message, e.Message);
        Assert.False(c.IsSealed);
    }

    /// <summary>
    /// The test never calls Seal itself; putting the controller to use in a machine seals it. The
    /// lock reaches down to its layers and states, not just the controller's own methods.
    /// </summary>
    [Fact]
    public void A_sealed_controller_can_no_longer_change()
    {
        var c = AnimationFixtures.Combat();
        AnimationFixtures.Detached(c).Advance(Dt);
        Assert.True(c.IsSealed);
        Assert.Throws<InvalidOperationException>(() => c.AddBool("Late"));
        Assert.Throws<InvalidOperationException>(() => c.Layers[0].States[0].Speed = 2f);
        Assert.Throws<InvalidOperationException>(() => c.Layers[0].AddBehaviour<JournalBehaviour>());
    }
}
