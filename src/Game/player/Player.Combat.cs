using Engine;
using Engine.Animation;
using Engine.UI;

namespace Game;

/// <summary>
/// The avatar in a fight: swings and their relay, the weapon's hit window, hits taken, the death that ends the
/// player's game, and kill counting. The owning client decides its avatar's hits, life and death and counts its
/// own kills; the server only relays swings and deaths; every client shows every avatar's swings and blood.
/// </summary>
public sealed partial class Player
{
    /// <summary>The attack button's listener: every click asks for a swing; the animation decides whether one starts.</summary>
    public void OnButtonClick(UIButton button)
    {
        if (!ReferenceEquals(button, Game.instance?.buttonAttack)) return;
        Animator?.SetInteger(StateMachineLocomotion.ANIMPARAM_ATTACK, 1);
        CallCmdAttack();
    }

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

    /// <summary>The swing began: the weapon hurts from now on.</summary>
    public void OnAttackEnter(int attackSkillType) => Utility.ChangeColliderEnable(_weapon, true);

    /// <summary>The swing ended, however: the weapon hurts no more.</summary>
    public void OnAttackExit(int attackSkillType) => Utility.ChangeColliderEnable(_weapon, false);

    /// <summary>The death animation played to its end; the return to the title is timed by the death routine alone.</summary>
    public void OnDeadComplete() => Log.Info("OnDeadComplete");

    private AnimationMachine? Animator => _animator ??= GetComponentInChildren<AnimationMachine>(includeInactive: true);
}
