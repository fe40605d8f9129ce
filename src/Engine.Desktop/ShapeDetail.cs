using System.Numerics;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// Levels of detail of the round shapes (sphere, capsule, cylinder). A round shape that covers few pixels is drawn
/// with fewer slices: each level is used only while its polygon outline stays within half a pixel of the true
/// circle, so the coarser meshes look the same on screen and cost a fraction of the triangles.
/// </summary>
public static class ShapeDetail
{
    public const int LevelCount = 3;

    /// <summary>Slices around the axis per level, finest first; spheres and capsules have half as many rings.</summary>
    public static int SlicesOf(int level) => level switch { 0 => 24, 1 => 12, _ => 8 };

    /// <summary>
    /// The widest on-screen diameter, in pixels, that a level may be drawn at: an n-gon of radius r strays
    /// r (1 - cos(pi / n)) from its circle, which is half a pixel at diameter 1 / (1 - cos(pi / n)).
    /// </summary>
    public static float MaxDiameterOf(int level) =>
        level == 0 ? float.PositiveInfinity : 1f / (1f - MathF.Cos(MathF.PI / SlicesOf(level)));

    private static readonly float s_level1Squared = Square(MaxDiameterOf(1));
    private static readonly float s_level2Squared = Square(MaxDiameterOf(2));

    public static bool HasLevels(Shape shape) => shape is Shape.Sphere or Shape.Capsule or Shape.Cylinder;

    /// <summary>The level for a shape whose circle is <paramref name="diameterPixels"/> wide on screen.</summary>
    public static int LevelFor(float diameterPixels) => LevelForSquared(diameterPixels * diameterPixels);

    private static int LevelForSquared(float diameterPixelsSquared) =>
        diameterPixelsSquared > s_level1Squared ? 0 : diameterPixelsSquared > s_level2Squared ? 1 : 2;

    /// <summary>
    /// The level for a unit round shape placed by <paramref name="localToWorld"/>, seen from <paramref name="eye"/>
    /// looking along <paramref name="forward"/> (unit length), where one world unit at distance 1 spans
    /// <paramref name="pixelsPerUnit"/> pixels. Shapes at or behind <paramref name="near"/> get full detail.
    /// </summary>
    public static int LevelFor(in Matrix4x4 localToWorld, Vector3 eye, Vector3 forward, float pixelsPerUnit, float near)
    {
        var position = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
        float depth = Vector3.Dot(position - eye, forward);
        if (depth <= near) return 0;
        // The circle lies in the shape's local XZ plane: its widest world diameter is the longer of those two axes.
        float x = localToWorld.M11 * localToWorld.M11 + localToWorld.M12 * localToWorld.M12 + localToWorld.M13 * localToWorld.M13;
        float z = localToWorld.M31 * localToWorld.M31 + localToWorld.M32 * localToWorld.M32 + localToWorld.M33 * localToWorld.M33;
        float k = pixelsPerUnit / depth;
        return LevelForSquared(MathF.Max(x, z) * k * k);
    }

    private static float Square(float v) => v * v;
}
