using System.Numerics;

namespace StreetPanic;

/// <summary>Where the HUD's parts sit on the 960 x 540 reference canvas, and what it shows before anyone sets it.</summary>
public static class HudLayout
{
    /// <summary>The stick base's resting place, from the touch area's centre (lower left of the screen).</summary>
    public static readonly Vector2 StickRest = new(-330f, -125f);
    public const float StickBaseSize = 180f;
    public const float StickKnobSize = 78f;

    /// <summary>The attack button's centre, from the lower right corner.</summary>
    public static readonly Vector2 AttackCenter = new(-135f, 125f);
    public const float AttackSize = 150f;

    /// <summary>The text and fill the scene is built with, before the local avatar sets the gauge.</summary>
    public const string InitialLifeText = "10/10";
    public const string InitialKillText = "0KILL";
}
