using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Net.Replication;
using Engine.Physics;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The avatar in a fight: swings and their relay, the weapon's hit window, hits taken, the death that ends the
/// player's game, and kill counting. The owning client decides its avatar's hits, life and death and counts its
/// own kills; the server only relays swings and deaths; every client shows every avatar's swings and blood.
/// </summary>
public sealed partial class Player
{
    /// <summary>Seconds from the fatal hit to the return to the title.</summary>
    public const float DeadWaitSeconds = 5.0f;
    /// <summary>The tag of a hunter's weapon colliders.</summary>
    public const string HunterTag = "Hunter";

    // Kill counts are saved without a popup, and whatever the save answers changes nothing.
    private static readonly Action<int> s_ignoreSaveResult = static _ => { };

    [NotCopied] private SceneObject? _blood;
    [NotCopied] private SceneObject? _spark;
    [NotCopied] private int _killsThisLife;
    [NotCopied] private bool _dying;

    /// <summary>The last blood effect shown on this avatar.</summary>
    public SceneObject? blood => _blood;

    /// <summary>The sparks where the last blade that struck this avatar landed.</summary>
    public SceneObject? spark => _spark;

    /// <summary>The kills this avatar's player made since this avatar came into play.</summary>
    public int killsThisLife => _killsThisLife;
    /// <summary>The attack button's listener: every click asks for a swing; the animation decides whether one starts.</summary>
    public void OnButtonClick(UIButton button)
    {
        if (!ReferenceEquals(button, Game.instance?.buttonAttack) || PlayerInputHold.IsHeld(World)) return;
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
        SheatheForDeath();
        Animator?.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
    }

    /// <summary>The swing began: the weapon hurts from now on.</summary>
    public void OnAttackEnter(int attackSkillType)
    {
        if (!_dying) Utility.ChangeColliderEnable(_weapon, true);
    }

    /// <summary>The swing ended, however: the weapon hurts no more.</summary>
    public void OnAttackExit(int attackSkillType) => Utility.ChangeColliderEnable(_weapon, false);

    /// <summary>The death animation played to its end; the return to the title is timed by the death routine alone.</summary>
    public void OnDeadComplete() => Log.Info("OnDeadComplete");

    /// <summary>
    /// A weapon touched the avatar: every client shows blood and the damage voice; the owner alone counts the
    /// hit, switches the striking weapon off until its next swing and dies at no life left.
    /// </summary>
    protected override void OnContactEnter(Collider other)
    {
        if (_life == 0) return;
        if (other.Layer != Layers.NameToLayer(WeaponTemplates.AttackLayer) || !(other.CompareTag(Tags.Player) || other.CompareTag(HunterTag))) return;
        var attacker = other.Object.GetComponentInParent<NetComponent>();
        if (attacker is null)
        {
            Log.Warning($"OnContactEnter:{NetId} a weapon without an owner ({other.Object.Name}) touched the avatar; ignored.");
            return;
        }
        if (attacker.NetId == NetId) return;

        // Blood and sparks burst where the blade landed, and the blood moves with the avatar.
        var landed = _body is not null ? ContactPoint.Between(_body, other) : Object.Position + new Vector3(0f, 1.2f, 0f);
        if (_bloodPrefab is not null)
        {
            _blood = World.Instantiate(_bloodPrefab, Object);
            _blood.Position = landed;
        }
        _spark = World.Instantiate(EffectTemplates.Spark, landed, Quaternion.Identity);
        AudioController.Instance?.PlayVoice(_audioSource, Constant.VoiceType.Damage);
        if (!IsLocalPlayer) return;

        // The player feels it: the view flashes red and shakes.
        Game.instance?.FlashHit();
        _camera?.Shake();

        // The same swing cannot hit again on this client; the attacker's next swing switches it on again.
        Utility.ChangeColliderEnable(other.Object, false);
        Log.Info("OnContactEnter:" + attacker.NetId);
        _life--;
        Game.instance?.SetLife(_life);
        if (_life == 0) Dead();
    }

    /// <summary>The owner's avatar has no life left: the death shows everywhere and the player's game ends.</summary>
    public void Dead()
    {
        SheatheForDeath();
        Animator?.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
        CallCmdDead();
        StartRoutine(OpDead());
    }

    /// <summary>
    /// A falling avatar's blade cuts no more: the death fades in from whatever state the avatar was in, and a swing
    /// under way would otherwise go on striking (and counting kills) until that fade is over.
    /// </summary>
    private void SheatheForDeath()
    {
        _dying = true;
        Utility.ChangeColliderEnable(_weapon, false);
    }

    /// <summary>Stops the controls at once, and five seconds later leaves the network and returns to the title.</summary>
    private IEnumerator OpDead()
    {
        _isGame = false;
        Game.instance?.ShowDeathBanner(_killsThisLife, Mbaas.userData?.killCount ?? 0, DeadWaitSeconds);
        yield return new WaitSeconds(DeadWaitSeconds);
        // Shutting down also disconnects the clients of a server run here; the server then removes this avatar.
        NetworkController.instance?.Shutdown();
        World.Destroy(Object);
        AppController.Transition(TitleScene.Name);
    }

    /// <summary>This avatar's weapon struck a living NPC here: the owner counts the kill and saves it.</summary>
    public void OnDamageNpc(NpcBase npc)
    {
        if (!IsLocalPlayer) return;
        if (Mbaas.userData is not { } record)
        {
            Log.Warning("OnDamageNpc: there is no user record to count the kill in.");
            return;
        }
        record.killCount++;
        _killsThisLife++;
        Mbaas.SaveUserData(s_ignoreSaveResult, false);
        Game.instance?.SetKillCount(record.killCount);
    }

    private AnimationMachine? Animator => _animator ??= GetComponentInChildren<AnimationMachine>(includeInactive: true);
}
