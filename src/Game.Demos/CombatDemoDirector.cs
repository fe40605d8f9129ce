using System.Numerics;
using Engine;
using Engine.Animation;

namespace StreetPanic;

/// <summary>
/// Holds a fight's moment on screen for the combat demo: the camera follows the avatar as in the game; in the hit
/// moment a hunter swings at it again and again, and each strike flashes the view and bursts sparks and blood
/// where it lands; in the death moment the avatar lies dead under the banner.
/// </summary>
public sealed class CombatDemoDirector : Component
{
    internal CombatDemo.Moment moment;
    internal Player? avatar;
    internal PlayerCamera? follow;
    internal Game? game;
    internal AnimationMachine? hunter;
    [NotCopied] private float _time;
    [NotCopied] private float _nextStrike;

    protected override void OnStarted()
    {
        if (avatar is null || follow is null) return;
        follow.Setup(avatar, avatar.Object, PlayerAvatarTemplate.CameraLookOffset, PlayerAvatarTemplate.CameraOffset, 0.5f);
        game?.SetupLife(Player.MaxLife);
        game?.SetKillCount(42);
        if (moment == CombatDemo.Moment.Death)
        {
            game?.SetLife(0);
            avatar.GetComponentInChildren<AnimationMachine>()?.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
            // The banner stands over the frozen view; here the game never goes, so the view is never covered.
            game?.ShowDeathBanner(3, 42, float.PositiveInfinity);
        }
        if (moment == CombatDemo.Moment.Hit) game?.SetLife(6);
    }

    protected override void OnLateFrame()
    {
        if (avatar is null || follow is null) return;
        _time += World.Time.DeltaTime;
        // The camera turns behind the avatar while it stands, then holds there as the game's does.
        if (moment != CombatDemo.Moment.Death || _time < 0.5f) follow.UpdateCamera();
        if (moment != CombatDemo.Moment.Hit || hunter is null) return;
        // The flash is kept at the strength of the moment of a hit, so it shows whenever the picture is taken.
        game?.FlashHit();
        if (_time < _nextStrike) return;
        hunter.SetInteger(StateMachineLocomotion.ANIMPARAM_ATTACK, 1);
        _nextStrike = _time + 0.3f;
        var landed = avatar.Position + new Vector3(0.1f, 1.35f, 0.25f);
        World.Instantiate(EffectTemplates.Spark, landed, Quaternion.Identity);
        World.Instantiate(EffectTemplates.Blood, landed, Quaternion.Identity);
        follow.Shake();
    }
}
