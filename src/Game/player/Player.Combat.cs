using Engine;

namespace Game;

/// <summary>The swing and death relays: the owner's commands, and the calls that show them on every client.</summary>
public sealed partial class Player
{
    /// <summary>Server: show this avatar's swing on every client.</summary>
    public void CmdAttack() => CallRpcAttack();

    /// <summary>Server: show this avatar's death on every client.</summary>
    public void CmdDead() => CallRpcDead();

    /// <summary>Client: play the swing, unless this is the owner's avatar (the owner started it already).</summary>
    public void RpcAttack()
    {
        if (IsLocalPlayer) return;
        Animator?.SetInteger(StateMachineLocomotion.ANIMPARAM_ATTACK, 1);
    }

    /// <summary>Client: play the death, unless this is the owner's avatar.</summary>
    public void RpcDead()
    {
        if (IsLocalPlayer) return;
        Animator?.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
    }

    private Engine.Animation.AnimationMachine? Animator =>
        _animator ??= GetComponentInChildren<Engine.Animation.AnimationMachine>(includeInactive: true);
}
