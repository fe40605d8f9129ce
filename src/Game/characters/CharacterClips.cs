using System.Numerics;
using Engine.Animation;
using static StreetPanic.RigParts;

namespace StreetPanic;

/// <summary>
/// The keyframed motions of the character rig (see <see cref="RigParts"/>). Angles are degrees about the
/// part's local axes: pitch (X) swings a hanging limb back when positive and forward when negative, roll (Z)
/// lifts a right arm outward when positive and a left arm when negative, yaw (Y) turns toward the right.
/// </summary>
public static class CharacterClips
{
    private static Vector3 P(float x, float y, float z) => new(x, y, z);
    private static Vector3 Hip(float height, float back = 0f) => new(0, height, back);

    /// <summary>Standing and breathing, 2.4 s loop.</summary>
    public static AnimationClip Idle() => new AnimationClip("Idle", 2.4f, looping: true)
        .Move(Hips, (0f, Hip(HipHeight)), (1.2f, Hip(HipHeight - 0.012f)))
        .Rotate(Spine, (0f, P(1, 0, 0)), (1.2f, P(3, 0, 0)))
        .Rotate(Head, (0f, P(-1, -3, 0)), (1.2f, P(1, 3, 0)))
        .Rotate(UpperArmL, (0f, P(2, 0, -7)), (1.2f, P(4, 0, -9)))
        .Rotate(UpperArmR, (0f, P(2, 0, 7)), (1.2f, P(4, 0, 9)))
        .Rotate(LowerArmL, (0f, P(-12, 0, 0)), (1.2f, P(-16, 0, 0)))
        .Rotate(LowerArmR, (0f, P(-12, 0, 0)), (1.2f, P(-16, 0, 0)))
        .Rotate(UpperLegL, (0f, P(0, 0, -3)))
        .Rotate(UpperLegR, (0f, P(0, 0, 3)))
        .Rotate(LowerLegL, (0f, P(2, 0, 0)))
        .Rotate(LowerLegR, (0f, P(2, 0, 0)));

    /// <summary>Walking, one stride of each leg in 1.0 s, made for about 1.6 units per second.</summary>
    public static AnimationClip Walk() => new AnimationClip("Walk", 1.0f, looping: true)
        .Move(Hips, (0f, Hip(0.92f)), (0.25f, Hip(0.96f)), (0.5f, Hip(0.92f)), (0.75f, Hip(0.96f)))
        .Rotate(Hips, (0f, P(0, 6, 0)), (0.5f, P(0, -6, 0)))
        .Rotate(Spine, (0f, P(4, -9, 0)), (0.5f, P(4, 9, 0)))
        .Rotate(Head, (0f, P(-3, 4, 0)), (0.5f, P(-3, -4, 0)))
        .Rotate(UpperLegL, (0f, P(-28, 0, -2)), (0.5f, P(24, 0, -2)))
        .Rotate(LowerLegL, (0f, P(4, 0, 0)), (0.25f, P(8, 0, 0)), (0.5f, P(16, 0, 0)), (0.68f, P(55, 0, 0)), (0.85f, P(25, 0, 0)))
        .Rotate(UpperLegR, (0f, P(24, 0, 2)), (0.5f, P(-28, 0, 2)))
        .Rotate(LowerLegR, (0f, P(16, 0, 0)), (0.18f, P(55, 0, 0)), (0.35f, P(25, 0, 0)), (0.5f, P(4, 0, 0)), (0.75f, P(8, 0, 0)))
        .Rotate(UpperArmL, (0f, P(26, 0, -7)), (0.5f, P(-28, 0, -7)))
        .Rotate(UpperArmR, (0f, P(-28, 0, 7)), (0.5f, P(26, 0, 7)))
        .Rotate(LowerArmL, (0f, P(-12, 0, 0)), (0.5f, P(-35, 0, 0)))
        .Rotate(LowerArmR, (0f, P(-35, 0, 0)), (0.5f, P(-12, 0, 0)));

    /// <summary>Running, one stride of each leg in 0.66 s, made for about 6 units per second.</summary>
    public static AnimationClip Run() => new AnimationClip("Run", 0.66f, looping: true)
        .Move(Hips, (0f, Hip(0.86f)), (0.165f, Hip(0.97f)), (0.33f, Hip(0.86f)), (0.495f, Hip(0.97f)))
        .Rotate(Hips, (0f, P(10, 8, 0)), (0.33f, P(10, -8, 0)))
        .Rotate(Spine, (0f, P(10, -14, 0)), (0.33f, P(10, 14, 0)))
        .Rotate(Head, (0f, P(-14, 5, 0)), (0.33f, P(-14, -5, 0)))
        .Rotate(UpperLegL, (0f, P(-62, 0, -2)), (0.33f, P(38, 0, -2)))
        .Rotate(LowerLegL, (0f, P(30, 0, 0)), (0.12f, P(18, 0, 0)), (0.33f, P(45, 0, 0)), (0.46f, P(110, 0, 0)), (0.58f, P(75, 0, 0)))
        .Rotate(UpperLegR, (0f, P(38, 0, 2)), (0.33f, P(-62, 0, 2)))
        .Rotate(LowerLegR, (0f, P(45, 0, 0)), (0.13f, P(110, 0, 0)), (0.25f, P(75, 0, 0)), (0.33f, P(30, 0, 0)), (0.45f, P(18, 0, 0)))
        .Rotate(UpperArmL, (0f, P(45, 0, -12)), (0.33f, P(-55, 0, -12)))
        .Rotate(UpperArmR, (0f, P(-55, 0, 12)), (0.33f, P(45, 0, 12)))
        .Rotate(LowerArmL, (0f, P(-70, 0, 0)), (0.33f, P(-95, 0, 0)))
        .Rotate(LowerArmR, (0f, P(-95, 0, 0)), (0.33f, P(-70, 0, 0)));

    /// <summary>An overhead swing of the right hand: wind-up, strike down and forward, recovery; 0.9 s.</summary>
    public static AnimationClip AttackSwing() => SwingArms(new AnimationClip("AttackSwing", SwingLength))
        .Move(Hips, (0f, Hip(HipHeight)), (0.3f, Hip(0.93f)), (0.48f, Hip(0.86f, 0.08f)), (0.7f, Hip(0.88f, 0.06f)), (0.9f, Hip(HipHeight)))
        .Rotate(UpperLegL, (0f, P(0, 0, -3)), (0.3f, P(-10, 0, -3)), (0.48f, P(-38, 0, -3)), (0.7f, P(-32, 0, -3)), (0.9f, P(0, 0, -3)))
        .Rotate(LowerLegL, (0f, P(2, 0, 0)), (0.3f, P(10, 0, 0)), (0.48f, P(35, 0, 0)), (0.7f, P(30, 0, 0)), (0.9f, P(2, 0, 0)))
        .Rotate(UpperLegR, (0f, P(0, 0, 3)), (0.48f, P(22, 0, 3)), (0.9f, P(0, 0, 3)))
        .Rotate(LowerLegR, (0f, P(2, 0, 0)), (0.48f, P(18, 0, 0)), (0.9f, P(2, 0, 0)));

    /// <summary>Seconds of every swing; the length of the swing state sets how often a hunter strikes.</summary>
    public const float SwingLength = 0.9f;

    /// <summary>The body above the hips in a swing: the turn of hips and spine, the head, both arms and the wrist.</summary>
    private static AnimationClip SwingArms(AnimationClip clip) => clip
        .Rotate(Hips, (0f, P(0, 0, 0)), (0.3f, P(0, 15, 0)), (0.48f, P(8, -15, 0)), (0.7f, P(6, -12, 0)), (0.9f, P(0, 0, 0)))
        .Rotate(Spine, (0f, P(2, 0, 0)), (0.3f, P(-12, 25, 0)), (0.48f, P(22, -22, 0)), (0.7f, P(18, -18, 0)), (0.9f, P(2, 0, 0)))
        .Rotate(Head, (0f, P(0, 0, 0)), (0.3f, P(8, -20, 0)), (0.48f, P(-15, 18, 0)), (0.9f, P(0, 0, 0)))
        .Rotate(UpperArmR, (0f, P(0, 0, 8)), (0.3f, P(-165, 0, 25)), (0.48f, P(-80, 0, 5)), (0.62f, P(-40, 0, -10)), (0.9f, P(0, 0, 8)))
        .Rotate(LowerArmR, (0f, P(-15, 0, 0)), (0.3f, P(-40, 0, 0)), (0.48f, P(-8, 0, 0)), (0.62f, P(-15, 0, 0)), (0.9f, P(-15, 0, 0)))
        // The wrist: cocked back over the shoulder in the wind-up, snapping the blade forward and down in the strike.
        .Rotate(HandR, (0f, P(100, 0, 0)), (0.3f, P(145, 0, 0)), (0.48f, P(190, 0, 0)), (0.62f, P(178, 0, 0)), (0.9f, P(100, 0, 0)))
        .Rotate(UpperArmL, (0f, P(0, 0, -8)), (0.3f, P(-50, 0, -25)), (0.48f, P(20, 0, -20)), (0.9f, P(0, 0, -8)))
        .Rotate(LowerArmL, (0f, P(-15, 0, 0)), (0.3f, P(-70, 0, 0)), (0.48f, P(-40, 0, 0)), (0.9f, P(-15, 0, 0)));

    /// <summary>How far the lunging strike carries the body forward at its deepest.</summary>
    public const float LungeDistance = 0.6f;

    /// <summary>
    /// The overhead swing with a step into it: the weight goes back in the wind-up, the body lunges forward
    /// <see cref="LungeDistance"/> on the left foot as the blade comes down, and steps back in the recovery. The
    /// same length as <see cref="AttackSwing"/>.
    /// </summary>
    public static AnimationClip LungingSwing() => SwingArms(new AnimationClip("LungingSwing", SwingLength))
        .Move(Hips, (0f, Hip(HipHeight)), (0.3f, Hip(0.93f, -0.08f)), (0.44f, Hip(0.84f, LungeDistance)), (0.66f, Hip(0.85f, LungeDistance - 0.08f)), (0.9f, Hip(HipHeight)))
            // The back foot stays planted while the hips go forward; the front leg reaches out.
            .Rotate(UpperLegR, (0f, P(0, 0, 3)), (0.3f, P(-4, 0, 3)), (0.44f, P(38, 0, 3)), (0.66f, P(34, 0, 3)), (0.9f, P(0, 0, 3)))
            .Rotate(LowerLegR, (0f, P(2, 0, 0)), (0.44f, P(12, 0, 0)), (0.66f, P(10, 0, 0)), (0.9f, P(2, 0, 0)))
            .Rotate(UpperLegL, (0f, P(0, 0, -3)), (0.3f, P(-14, 0, -3)), (0.44f, P(-46, 0, -3)), (0.66f, P(-40, 0, -3)), (0.9f, P(0, 0, -3)))
            .Rotate(LowerLegL, (0f, P(2, 0, 0)), (0.3f, P(14, 0, 0)), (0.44f, P(40, 0, 0)), (0.66f, P(34, 0, 0)), (0.9f, P(2, 0, 0)));

    /// <summary>Knees give way, the body falls on its back and lies still, arms spread; 1.3 s, does not loop.</summary>
    public static AnimationClip Dead()
    {
        var clip = new AnimationClip("Dead", 1.3f);
        clip.Add(Hips, TrackChannel.Position, TrackInterpolation.Linear,
            [(0f, Hip(HipHeight)), (0.25f, Hip(0.78f, -0.1f)), (0.6f, Hip(0.42f, -0.5f)), (0.85f, Hip(0.13f, -0.85f)), (0.95f, Hip(0.17f, -0.87f)), (1.05f, Hip(0.12f, -0.88f)), (1.3f, Hip(0.12f, -0.88f))]);
        return clip
            .Rotate(Hips, (0f, P(0, 0, 0)), (0.25f, P(-12, 0, 0)), (0.6f, P(-55, 0, 0)), (0.85f, P(-88, 0, 0)), (0.95f, P(-84, 0, 0)), (1.05f, P(-90, 0, 4)), (1.3f, P(-90, 0, 4)))
            .Rotate(Spine, (0f, P(0, 0, 0)), (0.25f, P(20, 0, 0)), (0.6f, P(12, 0, 0)), (0.85f, P(-4, 0, 0)), (1.3f, P(0, 0, -3)))
            .Rotate(Head, (0f, P(0, 0, 0)), (0.25f, P(25, 0, 0)), (0.85f, P(-10, 0, 0)), (1.05f, P(0, 35, 0)), (1.3f, P(0, 40, 0)))
            .Rotate(UpperLegL, (0f, P(0, 0, -3)), (0.25f, P(-45, 0, -5)), (0.6f, P(-55, 0, -8)), (0.85f, P(-20, 0, -10)), (1.3f, P(-6, 0, -12)))
            .Rotate(LowerLegL, (0f, P(2, 0, 0)), (0.25f, P(75, 0, 0)), (0.6f, P(60, 0, 0)), (0.85f, P(30, 0, 0)), (1.3f, P(18, 0, 0)))
            .Rotate(UpperLegR, (0f, P(0, 0, 3)), (0.25f, P(-35, 0, 5)), (0.6f, P(-50, 0, 6)), (0.85f, P(-10, 0, 8)), (1.3f, P(-2, 0, 10)))
            .Rotate(LowerLegR, (0f, P(2, 0, 0)), (0.25f, P(60, 0, 0)), (0.6f, P(45, 0, 0)), (0.85f, P(12, 0, 0)), (1.3f, P(6, 0, 0)))
            .Rotate(UpperArmL, (0f, P(0, 0, -8)), (0.25f, P(-70, 0, -30)), (0.6f, P(-110, 0, -40)), (0.85f, P(-40, 0, -70)), (1.3f, P(-20, 0, -80)))
            .Rotate(LowerArmL, (0f, P(-15, 0, 0)), (0.25f, P(-40, 0, 0)), (0.85f, P(-20, 0, 0)), (1.3f, P(-25, 0, 0)))
            .Rotate(UpperArmR, (0f, P(0, 0, 8)), (0.25f, P(-60, 0, 30)), (0.6f, P(-100, 0, 45)), (0.85f, P(-30, 0, 75)), (1.3f, P(-15, 0, 85)))
            .Rotate(LowerArmR, (0f, P(-15, 0, 0)), (0.25f, P(-45, 0, 0)), (0.85f, P(-15, 0, 0)), (1.3f, P(-10, 0, 0)));
    }

    /// <summary>The viewer's first motion: a wave of the right hand, 2.0 s loop.</summary>
    public static AnimationClip Greeting() => new AnimationClip("Greeting", 2.0f, looping: true)
        .Move(Hips, (0f, Hip(HipHeight)), (1f, Hip(HipHeight - 0.01f)))
        .Rotate(Spine, (0f, P(2, 5, 2)), (1f, P(3, 8, -1)))
        .Rotate(Head, (0f, P(-4, -6, 4)), (1f, P(-2, -10, 6)))
        .Rotate(UpperArmR, (0f, P(-20, 0, 150)), (0.5f, P(-20, 0, 160)), (1f, P(-20, 0, 150)), (1.5f, P(-20, 0, 160)))
        .Rotate(LowerArmR, (0f, P(0, 0, 25)), (0.25f, P(0, 0, -30)), (0.5f, P(0, 0, 25)), (0.75f, P(0, 0, -30)), (1f, P(0, 0, 25)), (1.25f, P(0, 0, -30)), (1.5f, P(0, 0, 25)), (1.75f, P(0, 0, -30)))
        .Rotate(UpperArmL, (0f, P(5, 0, -8)), (1f, P(8, 0, -10)))
        .Rotate(LowerArmL, (0f, P(-15, 0, 0)))
        .Rotate(UpperLegL, (0f, P(0, 0, -4)))
        .Rotate(UpperLegR, (0f, P(0, 0, 4)));

    /// <summary>The viewer's second motion: both arms thrown up with a little hop, 1.2 s loop.</summary>
    public static AnimationClip Cheer() => new AnimationClip("Cheer", 1.2f, looping: true)
        .Move(Hips, (0f, Hip(0.88f)), (0.3f, Hip(1.05f)), (0.6f, Hip(0.88f)), (0.9f, Hip(HipHeight)))
        .Rotate(Spine, (0f, P(8, 0, 0)), (0.3f, P(-8, 0, 0)), (0.6f, P(8, 0, 0)), (0.9f, P(0, 0, 0)))
        .Rotate(Head, (0f, P(10, 0, 0)), (0.3f, P(-20, 0, 0)), (0.6f, P(10, 0, 0)), (0.9f, P(-5, 0, 0)))
        .Rotate(UpperArmL, (0f, P(-20, 0, -40)), (0.3f, P(0, 0, -165)), (0.6f, P(-20, 0, -40)), (0.9f, P(0, 0, -150)))
        .Rotate(UpperArmR, (0f, P(-20, 0, 40)), (0.3f, P(0, 0, 165)), (0.6f, P(-20, 0, 40)), (0.9f, P(0, 0, 150)))
        .Rotate(LowerArmL, (0f, P(-60, 0, 0)), (0.3f, P(-5, 0, 0)), (0.6f, P(-60, 0, 0)), (0.9f, P(-10, 0, 0)))
        .Rotate(LowerArmR, (0f, P(-60, 0, 0)), (0.3f, P(-5, 0, 0)), (0.6f, P(-60, 0, 0)), (0.9f, P(-10, 0, 0)))
        .Rotate(UpperLegL, (0f, P(-25, 0, -4)), (0.3f, P(5, 0, -6)), (0.6f, P(-25, 0, -4)), (0.9f, P(0, 0, -4)))
        .Rotate(UpperLegR, (0f, P(-25, 0, 4)), (0.3f, P(5, 0, 6)), (0.6f, P(-25, 0, 4)), (0.9f, P(0, 0, 4)))
        .Rotate(LowerLegL, (0f, P(50, 0, 0)), (0.3f, P(5, 0, 0)), (0.6f, P(50, 0, 0)), (0.9f, P(4, 0, 0)))
        .Rotate(LowerLegR, (0f, P(50, 0, 0)), (0.3f, P(5, 0, 0)), (0.6f, P(50, 0, 0)), (0.9f, P(4, 0, 0)));

    /// <summary>The viewer's third motion: a deep bow and back up, 2.4 s loop.</summary>
    public static AnimationClip Bow() => new AnimationClip("Bow", 2.4f, looping: true)
        .Move(Hips, (0f, Hip(HipHeight)), (0.8f, Hip(HipHeight - 0.02f, -0.08f)), (1.5f, Hip(HipHeight - 0.02f, -0.08f)))
        .Rotate(Hips, (0f, P(0, 0, 0)), (0.8f, P(25, 0, 0)), (1.5f, P(25, 0, 0)))
        .Rotate(Spine, (0f, P(0, 0, 0)), (0.8f, P(30, 0, 0)), (1.5f, P(30, 0, 0)))
        .Rotate(Head, (0f, P(0, 0, 0)), (0.8f, P(15, 0, 0)), (1.5f, P(15, 0, 0)))
        .Rotate(UpperArmL, (0f, P(0, 0, -6)), (0.8f, P(-45, 0, -4)), (1.5f, P(-45, 0, -4)))
        .Rotate(UpperArmR, (0f, P(0, 0, 6)), (0.8f, P(-45, 0, 4)), (1.5f, P(-45, 0, 4)))
        .Rotate(LowerArmL, (0f, P(-10, 0, 0)))
        .Rotate(LowerArmR, (0f, P(-10, 0, 0)))
        .Rotate(UpperLegL, (0f, P(0, 0, -2)), (0.8f, P(-25, 0, -2)), (1.5f, P(-25, 0, -2)))
        .Rotate(UpperLegR, (0f, P(0, 0, 2)), (0.8f, P(-25, 0, 2)), (1.5f, P(-25, 0, 2)));

    /// <summary>The mouth resting closed (the face layer's idle state).</summary>
    public static AnimationClip MouthClosed() => new AnimationClip("MouthClosed", 1f, looping: true)
        .Scale(Mouth, (0f, P(1, 1, 1)));

    /// <summary>The mouth opening and closing as if saying a short line, with small nods; 1.6 s, does not loop.</summary>
    public static AnimationClip Lipsync()
    {
        var clip = new AnimationClip("Lipsync", 1.6f);
        clip.Add(Mouth, TrackChannel.Scale, TrackInterpolation.Linear,
        [
            (0f, P(1, 1, 1)), (0.1f, P(1.1f, 3.5f, 1)), (0.22f, P(0.9f, 1.5f, 1)), (0.34f, P(1.2f, 4.5f, 1)), (0.46f, P(1f, 1.2f, 1)),
            (0.6f, P(0.8f, 3f, 1)), (0.72f, P(1.1f, 4f, 1)), (0.86f, P(1f, 1.3f, 1)), (1.0f, P(1.2f, 3.8f, 1)), (1.14f, P(0.9f, 2f, 1)),
            (1.3f, P(1.1f, 3.2f, 1)), (1.45f, P(1f, 1.1f, 1)), (1.6f, P(1, 1, 1)),
        ]);
        return clip.Rotate(Head, (0f, P(0, 0, 0)), (0.4f, P(-4, 0, 2)), (0.8f, P(3, 0, -2)), (1.2f, P(-3, 0, 1)), (1.6f, P(0, 0, 0)));
    }
}
