namespace Engine.Animation;

/// <summary>
/// Game logic attached to the states of a controller and told what the animation does: when a state is
/// entered, on every step while it plays, and when it is left. Each machine has its own instance of every
/// behaviour of its controller; a behaviour attached to a whole layer hears all of that layer's states.
/// During a cross-fade the next state is entered when the fade begins and from then on is the one updated; the
/// previous one keeps being drawn until the fade ends, then hears its exit.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(AnimationMachine machine, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(AnimationMachine machine, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(AnimationMachine machine, AnimationStateInfo stateInfo, int layerIndex) { }
}
