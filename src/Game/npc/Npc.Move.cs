using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>The civilian's server side: standing, walking the route, fleeing and leaving.</summary>
public sealed partial class Npc
{
    protected override void UpdateServer() => UpdateMove();

    /// <summary>Server, every physics step.</summary>
    public void UpdateMove()
    {
        if (!SyncWalkAnimation(StateMachineLocomotion.ANIMPARAM_SPEED)) return;
        var agent = _navMeshAgent!;
        switch (_mode)
        {
            case Mode.Stand:
                _time -= World.Time.FixedDeltaTime;
                // No destination yet: next step the agent counts as arrived and the walk begins.
                if (_time < 0f)
                {
                    _mode = Mode.Walk;
                    _time = 0f;
                }
                break;
            case Mode.Walk:
                if (!HasArrived(agent) || _wayPoints.Count == 0) break;
                _wayPointIndex += _wayPointDelta;
                NextWayPointIndex();
                agent.SetDestination(_wayPoints[_wayPointIndex].Position);
                break;
            case Mode.Escape:
                if (HasArrived(agent)) Escape();
                break;
        }
    }

    /// <summary>
    /// Keeps the index on the route past either end: a loop starts over at the first waypoint; a back-and-forth
    /// route turns round at the last and at the first waypoint and heads for the neighbour it came from.
    /// </summary>
    private void NextWayPointIndex()
    {
        int count = _wayPoints.Count;
        if (_wayType == Constant.WayType.Loop)
        {
            if (_wayPointIndex >= count || _wayPointIndex < 0) _wayPointIndex = ((_wayPointIndex % count) + count) % count;
            return;
        }
        if (_wayPointIndex >= count)
        {
            _wayPointDelta = -_wayPointDelta;
            _wayPointIndex = Math.Max(0, count - 2);
        }
        else if (_wayPointIndex < 0)
        {
            _wayPointDelta = -_wayPointDelta;
            _wayPointIndex = Math.Min(1, count - 1);
        }
    }

    /// <summary>Server: leaves the stage; the manager puts a hunter in its place.</summary>
    public void Escape()
    {
        if (_navMeshAgent is not null) _navMeshAgent.Enabled = false;
        NpcManager.instance?.Escape(this);
    }

    /// <summary>Server: a death within 20 units of a living, calm civilian sends it fleeing.</summary>
    public override void OnDeadNpc(NpcBase deadNpc, Player? attackPlayer)
    {
        if (ReferenceEquals(deadNpc, this) || _mode == Mode.Escape || _life == 0) return;
        if (Vector3.DistanceSquared(deadNpc.Object.Position, Object.Position) >= EscapeDistance * EscapeDistance) return;
        Log.Info("ChangeEscape");
        _mode = Mode.Escape;
        _targetPlayer = attackPlayer;
        if (_navMeshAgent is { } agent)
        {
            agent.Speed *= EscapeSpeedScale;
            agent.Acceleration *= EscapeSpeedScale;
            var manager = NpcManager.instance;
            if (agent.Enabled && manager is not null) agent.SetDestination(manager.GetRandomEscapePoint());
        }
        CallRpcChangeEscapeMode();
    }
}
