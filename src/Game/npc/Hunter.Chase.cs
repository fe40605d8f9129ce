using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>The hunter's server side: choosing a target, the chase, the swings and the turn toward the player.</summary>
public sealed partial class Hunter
{
    /// <summary>A target closer than this is struck at.</summary>
    public const float AttackDistance = 2.5f;
    /// <summary>Within this distance the chase re-aims at the target whenever it has moved off the last aim.</summary>
    public const float AimDistance = 20f;
    /// <summary>Within <see cref="AimDistance"/>, a target this far from the last aim is aimed at again.</summary>
    public const float ReaimDistance = 0.5f;
    /// <summary>The hunter turns toward a target in reach by at most this many degrees per physics step.</summary>
    public const float TurnDegreesPerStep = 0.9f;

    protected override void UpdateServer()
    {
        if (_life == 0) return;
        // A target whose object went away (the player left) counts as none.
        if (!IsAlive(_targetPlayer))
        {
            _targetPlayer = NetworkController.instance?.GetRandomPlayer();
            return;
        }
        var vecPlayer = _targetPlayer!.Object.Position - Object.Position;
        if (vecPlayer.LengthSquared() < AttackDistance * AttackDistance)
        {
            if (_navMeshAgent is { } agent)
            {
                agent.IsStopped = true;
                agent.UpdateRotation = false;
            }
            // A hunter that stopped to strike shows standing, not the run it came in with.
            SyncWalkAnimation(ANIMPARAM_SPEED);
            if (_mode != Mode.Attack) Attack();
            var want = MathX.LookRotation(vecPlayer, MathX.Up);
            Object.Rotation = MathX.RotateTowards(Object.Rotation, want, TurnDegreesPerStep);
            return;
        }
        if (_navMeshAgent is { } walker)
        {
            walker.IsStopped = false;
            walker.UpdateRotation = true;
        }
        _mode = Mode.Move;
        UpdateMove(vecPlayer);
    }

    /// <summary>
    /// Server: the pursuit. Within 20 units it aims again once the player has moved more than half a unit from
    /// the last aim, farther only on arrival. A search every step cost a path search per hunter per step while the
    /// new path ran where the old one did; the path's end stays within half a unit of the player, well inside
    /// striking distance.
    /// </summary>
    public void UpdateMove(Vector3 vecPlayer)
    {
        if (!SyncWalkAnimation(ANIMPARAM_SPEED)) return;
        var agent = _navMeshAgent!;
        if (HasArrived(agent)) _isDestPos = false;
        var at = _targetPlayer!.Object.Position;
        if (_isDestPos)
        {
            if (vecPlayer.LengthSquared() >= AimDistance * AimDistance) return;
            if (Vector3.DistanceSquared(at, _aimedAt) <= ReaimDistance * ReaimDistance) return;
        }
        _isDestPos = true;
        _aimedAt = at;
        agent.SetDestination(at);
    }

    /// <summary>Server: starts a swing here and on every client.</summary>
    public void Attack()
    {
        _mode = Mode.Attack;
        _animator?.SetInteger(ANIMPARAM_ATTACK, 1);
        CallRpcAttack();
    }
}
