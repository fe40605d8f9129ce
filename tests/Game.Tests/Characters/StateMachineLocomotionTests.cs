/*
 * Checks that StateMachineLocomotion turns animation state changes into attack and death events,
 * each raised once and in the right order. Most tests use the small machine from TestMachine, and
 * the last two run the real character controller. Started attaches an EventLog before the first
 * step. Each test then sets Attack or Dead, advances time and compares the log lines. The relay
 * resets a request to 0 when its state is entered, which keeps a single request from firing twice.
 */
using Engine.Animation;
using static StreetPanic.Tests.Characters.CharacterFixtures;

namespace StreetPanic.Tests.Characters;

public class StateMachineLocomotionTests
{
    private static readonly int Attack = StateMachineLocomotion.ANIMPARAM_ATTACK;
    private static readonly int Dead = StateMachineLocomotion.ANIMPARAM_DEAD;

    /// <summary>
    /// Idle -> AttackSwing while Attack = 1 (the swing has no way out unless <paramref name="swingReturns"/>),
    /// any state -> Dead while Dead = 1, Dead -> Idle while the bool "Revive" is true.
    /// </summary>
    private static AnimationMachine TestMachine(bool deadLoops = false, bool swingReturns = true, float deadLength = 1f)
    {
        // The parameter and state names must match the hashes the relay compares, because it
        // recognises states and parameters by name hash.
        var c = new AnimationController("Relay test");
        c.AddInteger("Attack");
        c.AddInteger("Dead");
        c.AddBool("Revive");
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f, looping: true));
        var swing = layer.AddState("AttackSwing", new AnimationClip("Swing", 0.5f));
        var dead = layer.AddState("Dead", new AnimationClip("Dead", deadLength, deadLoops));
        idle.AddTransition(swing).WhenEquals("Attack", 1).FadeOver(0.05f);
        // Exit time is a fraction of the clip: 0.8 of 0.5 s starts the fade at 0.4 s, and it ends
        // at about 0.45 s.
        if (swingReturns) swing.AddTransition(idle).AtExitTime(0.8f).FadeOver(0.05f);
        layer.AddAnyStateTransition(dead).WhenEquals("Dead", 1).FadeOver(0.1f);
        dead.AddTransition(idle).WhenTrue("Revive").FadeOver(0.05f);
        // Attached to the layer rather than to a state, so one relay hears the entries and exits
        // of all three states.
        layer.AddBehaviour<StateMachineLocomotion>();
        return new AnimationMachine { Controller = c };
    }

    /// <summary>
    /// Subscribes the log first and then takes one step, so the machine is settled in Idle and
    /// nothing raised on the way is missed.
    /// </summary>
    private static (AnimationMachine, EventLog) Started(AnimationMachine m)
    {
        var log = new EventLog(m, m.GetBehaviour<StateMachineLocomotion>()!);
        m.Advance(Dt);
        return (m, log);
    }

    [Fact]
    public void The_hashes_are_those_of_the_shared_names_and_Dead_names_both_state_and_parameter()
    {
        Assert.Equal(NameHash.Of("AttackSwing"), StateMachineLocomotion.ANIMSTATE_ATTACKSWING);
        Assert.Equal(NameHash.Of("Dead"), StateMachineLocomotion.ANIMSTATE_DEAD);
        Assert.Equal(NameHash.Of("Attack"), StateMachineLocomotion.ANIMPARAM_ATTACK);
        Assert.Equal(NameHash.Of("Speed"), StateMachineLocomotion.ANIMPARAM_SPEED);
        // Equal because both hash the same string "Dead"; renaming only the state or only the
        // parameter would break this.
        Assert.Equal(StateMachineLocomotion.ANIMSTATE_DEAD, StateMachineLocomotion.ANIMPARAM_DEAD);
    }

    [Fact]
    public void Entering_the_swing_raises_the_event_before_the_request_is_cleared_and_leaving_it_raises_exit()
    {
        var (m, log) = Started(TestMachine());
        m.SetInteger(Attack, 1);
        m.Advance(Dt);
        // The log line records the parameter as it was during the event, still 1, while the next
        // check reads it after the step, already 0.
        Assert.Equal(["AttackEnter(0) Attack=1"], log.Lines);
        Assert.Equal(0, m.GetInteger(Attack));

        // Longer than the 0.45 s or so that the swing and its fade out take, so the exit has been
        // raised.
        m.Run(0.6f);
        Assert.Equal(["AttackEnter(0) Attack=1", "AttackExit(0)"], log.Lines);
        m.Run(1f);
        Assert.Equal(2, log.Lines.Count); // the cleared request does not swing again
    }

    [Theory]
    [InlineData(0.02f, true)]   // in the fade into the swing: both faded states are left at once
    [InlineData(0.25f, false)]  // mid-swing: the swing fades out under the death and is left after the fade
    [InlineData(0.42f, true)]   // while the swing fades back to idle
    public void A_swing_cut_short_by_death_still_raises_its_exit(float cutAfter, bool exitBeforeDeath)
    {
        var (m, log) = Started(TestMachine());
        m.SetInteger(Attack, 1);
        m.Advance(Dt);
        m.Run(cutAfter);
        // Confirms that the cut falls before the exit. Even at 0.42 s the swing is still fading
        // out, and a state counts as left only when its fade ends.
        Assert.Equal(0, log.Count("AttackExit"));
        m.SetInteger(Dead, 1);
        m.Run(0.3f);
        // Mid-swing the death fade has the swing as its source, so the exit waits for that fade of
        // 0.1 s. In the other two cases a fade is interrupted and the swing is left before Dead is
        // entered.
        string[] expected = exitBeforeDeath
            ? ["AttackEnter(0) Attack=1", "AttackExit(0)", "DeadEnter Dead=1"]
            : ["AttackEnter(0) Attack=1", "DeadEnter Dead=1", "AttackExit(0)"];
        Assert.Equal(expected, log.Lines);
        Assert.Equal(0, m.GetInteger(Dead));
        Assert.True(m.GetCurrentStateInfo(0).IsName("Dead"));
    }

    [Fact]
    public void The_end_of_the_swing_itself_raises_nothing_only_leaving_it_does()
    {
        var (m, log) = Started(TestMachine(swingReturns: false));
        m.SetInteger(Attack, 1);
        m.Run(2f); // four times the swing's length, stuck at its end
        Assert.True(m.GetCurrentStateInfo(0).NormalizedTime > 3f);
        Assert.Equal(["AttackEnter(0) Attack=1"], log.Lines);
        // Play switches state at once, so the exit is in the log without another step.
        m.Play("Idle");
        Assert.Equal(["AttackEnter(0) Attack=1", "AttackExit(0)"], log.Lines);
    }

    [Fact]
    public void Death_completes_once_per_entry_however_long_the_body_lies()
    {
        var (m, log) = Started(TestMachine());
        m.SetInteger(Dead, 1);
        // Five lengths of the 1 s death clip; the completion must still appear only once.
        m.Run(5f);
        Assert.Equal(["DeadEnter Dead=1", "DeadComplete"], log.Lines);

        // Another state clears the flag: a second death completes again.
        m.SetBool("Revive", true);
        m.Run(0.2f);
        // Must be off again before the second death, otherwise Dead would return to Idle before
        // reaching its end and would not complete.
        m.SetBool("Revive", false);
        Assert.True(m.GetCurrentStateInfo(0).IsName("Idle"));
        m.SetInteger(Dead, 1);
        m.Run(3f);
        Assert.Equal(["DeadEnter Dead=1", "DeadComplete", "DeadEnter Dead=1", "DeadComplete"], log.Lines);
    }

    [Fact]
    public void Death_left_before_its_end_never_completes()
    {
        var (m, log) = Started(TestMachine(deadLength: 2f));
        m.SetInteger(Dead, 1);
        // About half of the 2 s clip, so the revival comes before the end.
        m.Run(1f);
        m.SetBool("Revive", true);
        m.Run(1f);
        Assert.True(m.GetCurrentStateInfo(0).IsName("Idle"));
        m.Run(3f);
        Assert.Equal(["DeadEnter Dead=1"], log.Lines);
    }

    [Fact]
    public void A_looping_death_never_completes()
    {
        var (m, log) = Started(TestMachine(deadLoops: true));
        m.SetInteger(Dead, 1);
        m.Run(5f);
        // More than four loops have passed, so the missing event is not for lack of time.
        Assert.True(m.GetCurrentStateInfo(0).NormalizedTime > 4f);
        Assert.Equal(["DeadEnter Dead=1"], log.Lines);
    }

    [Fact]
    public void A_swing_that_played_past_its_end_does_not_use_up_the_death_that_follows()
    {
        // The one flag is shared by every state; only entries clear it.
        var (m, log) = Started(TestMachine(swingReturns: false));
        m.SetInteger(Attack, 1);
        // Twice the swing's length, so the swing is well past its end when death interrupts it.
        m.Run(1f);
        m.SetInteger(Dead, 1);
        m.Run(2f);
        Assert.Equal(1, log.Count("DeadComplete"));
    }

    [Fact]
    public void Other_states_raise_nothing()
    {
        var (m, log) = Started(TestMachine());
        m.Run(3f);
        // Restarts Idle from its middle, which makes the machine enter a state outside the two
        // that raise events.
        m.Play("Idle", 0, 0.5f);
        m.Run(1f);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Each_character_has_one_relay_that_hears_both_states_of_the_shared_controller()
    {
        // Both machines share one controller asset, yet each must get its own relay instance; a
        // shared one would mix the events of two characters.
        var a = new AnimationMachine { Controller = CharacterAnimation.Locomotion };
        var b = new AnimationMachine { Controller = CharacterAnimation.Locomotion };
        var relays = new List<StateMachineLocomotion>();
        a.GetBehaviours(relays);
        Assert.Single(relays);
        Assert.NotSame(a.GetBehaviour<StateMachineLocomotion>(), b.GetBehaviour<StateMachineLocomotion>());

        var (_, log) = Started(a);
        var (_, other) = Started(b);
        a.SetInteger(Attack, 1);
        a.Run(1.2f);
        a.SetInteger(Dead, 1);
        a.Run(3f);
        Assert.Equal(["AttackEnter(0) Attack=1", "AttackExit(0)", "DeadEnter Dead=1", "DeadComplete"], log.Lines);
        // The second machine took only its first step, so any line here would have leaked over
        // from the first.
        Assert.Empty(other.Lines);
    }

    [Fact]
    public void A_character_swings_while_alive_and_ignores_swing_requests_once_dead()
    {
        var (m, log) = Started(new AnimationMachine { Controller = CharacterAnimation.Locomotion });
        for (int i = 0; i < 3; i++)
        {
            m.SetInteger(Attack, 1);
            // Long enough for each swing to finish and return, so the next request starts a new
            // one.
            m.Run(1.2f);
        }
        Assert.Equal(3, log.Count("AttackExit"));
        m.SetInteger(Dead, 1);
        m.Run(0.5f);
        // Set while Dead is current. The enter count staying at 3 shows that the request finds no
        // way out of that state.
        m.SetInteger(Attack, 1);
        m.Run(2f);
        Assert.Equal(3, log.Count("AttackEnter"));
        Assert.True(m.GetCurrentStateInfo(0).IsName("Dead"));
    }
}
