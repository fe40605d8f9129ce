using Engine.Animation;

namespace StreetPanic;

/// <summary>
/// The state behaviour every character controller carries on its base layer: turns the entry into and exit
/// from the swing state, and the entry into and completion of the death state, into events the character
/// components subscribe to, and clears the one-shot requests "Attack" and "Dead" as soon as their states are
/// entered. Attached to the whole layer, so one instance per machine hears both states (and every other one).
/// </summary>
public class StateMachineLocomotion : StateBehaviour
{
    public static readonly int ANIMSTATE_ATTACKSWING = NameHash.Of("AttackSwing");
    public static readonly int ANIMSTATE_DEAD = NameHash.Of("Dead");
    public static readonly int ANIMPARAM_ATTACK = NameHash.Of("Attack");
    public static readonly int ANIMPARAM_DEAD = NameHash.Of("Dead");
    public static readonly int ANIMPARAM_SPEED = NameHash.Of("Speed");

    // The skill of the one swing there is (Constant.SkillType.AttackSwing).
    private const int SkillAttackSwing = 0;

    /// <summary>Raised when "AttackSwing" is entered, with the skill type.</summary>
    public class EventAttackEnter : BehaviourEvent<int> { }
    /// <summary>Raised when "AttackSwing" is left, however the swing ended, with the skill type.</summary>
    public class EventAttackExit : BehaviourEvent<int> { }
    /// <summary>Raised when "Dead" is entered.</summary>
    public class EventDeadEnter : BehaviourEvent { }
    /// <summary>Raised once when a non-looping "Dead" has played to its end.</summary>
    public class EventDeadCompelte : BehaviourEvent { }

    public EventAttackEnter onAttackEnter = new();
    public EventAttackExit onAttackExit = new();
    public EventDeadEnter onDeadEnter = new();
    public EventDeadCompelte onDeadComplete = new();

    /// <summary>The current state has already been reported complete.</summary>
    private bool _isComplete;

    public override void OnStateEnter(AnimationMachine machine, AnimationStateInfo stateInfo, int layerIndex)
    {
        _isComplete = false;
        if (stateInfo.ShortNameHash == ANIMSTATE_ATTACKSWING)
        {
            onAttackEnter.Invoke(SkillAttackSwing);
            machine.SetInteger(ANIMPARAM_ATTACK, 0);
        }
        else if (stateInfo.ShortNameHash == ANIMSTATE_DEAD)
        {
            onDeadEnter.Invoke();
            machine.SetInteger(ANIMPARAM_DEAD, 0);
        }
    }

    public override void OnStateUpdate(AnimationMachine machine, AnimationStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.Loop || _isComplete || stateInfo.NormalizedTime < 1f) return;
        _isComplete = true;
        if (stateInfo.ShortNameHash == ANIMSTATE_DEAD) onDeadComplete.Invoke();
    }

    public override void OnStateExit(AnimationMachine machine, AnimationStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.ShortNameHash == ANIMSTATE_ATTACKSWING) onAttackExit.Invoke(SkillAttackSwing);
    }
}
