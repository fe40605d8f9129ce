using Engine;
using Engine.Animation;
using Engine.Navigation;

namespace StreetPanic;

/// <summary>
/// Walks its object round a route's waypoints with its navigation agent, the way a civilian does, and shows
/// the agent's ground speed as the "Speed" of its model's state machine. Used by the world demo.
/// </summary>
public sealed class DemoRouteWalker : Component
{
    /// <summary>The route root; its children are the waypoints in walking order.</summary>
    public SceneObject? route;
    /// <summary>The waypoint walked to first.</summary>
    public int wayPointIndex;
    /// <summary>The state machine that shows the walk (the model's).</summary>
    public AnimationMachine? animator;

    [NotCopied] private NavAgent? _agent;
    [NotCopied] private bool _started;

    protected override void OnStarted() => _agent = GetComponent<NavAgent>();

    protected override void OnPhysicsStep()
    {
        var agent = _agent;
        if (agent is null || route is null || route.ChildCount == 0 || agent.PathPending) return;
        float speed = agent.Velocity.Length();
        if (animator is not null && animator.GetFloat(StateMachineLocomotion.ANIMPARAM_SPEED) != speed)
            animator.SetFloat(StateMachineLocomotion.ANIMPARAM_SPEED, speed);
        if (_started && agent.RemainingDistance > agent.StoppingDistance) return;
        if (_started) wayPointIndex = (wayPointIndex + 1) % route.ChildCount;
        _started = true;
        agent.SetDestination(route.GetChild(wayPointIndex).Position);
    }
}
