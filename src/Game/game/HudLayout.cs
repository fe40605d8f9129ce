using System.Numerics;

namespace StreetPanic;

/// <summary>Where the HUD's parts sit on the 960 x 540 reference canvas, and what it shows before anyone sets it.</summary>
public static class HudLayout
{
    /// <summary>The stick base's home: this far in from the touch area's lower-left corner.</summary>
    public static readonly Vector2 StickHomeInset = new(150f, 145f);
    /// <summary>The stick base's home on the 960 x 540 reference canvas, from the touch area's centre.</summary>
    public static readonly Vector2 StickRest = StickHome(new Vector2(960f, 540f));
    public const float StickBaseSize = 180f;

    /// <summary>
    /// The stick base's home in the touch area's local space (from its centre), for a touch area of the given size
    /// in canvas units: always the same distance from the lower-left corner, so a window of any shape shows the
    /// whole stick.
    /// </summary>
    public static Vector2 StickHome(Vector2 touchAreaSize) =>
        new(-touchAreaSize.X * 0.5f + StickHomeInset.X, -touchAreaSize.Y * 0.5f + StickHomeInset.Y);
    public const float StickKnobSize = 78f;

    /// <summary>The attack button's centre, from the lower right corner.</summary>
    public static readonly Vector2 AttackCenter = new(-135f, 125f);
    public const float AttackSize = 150f;

    /// <summary>The text and fill the scene is built with, before the local avatar sets the gauge.</summary>
    public const string InitialLifeText = "10/10";
    public const string InitialKillText = "0KILL";
}
