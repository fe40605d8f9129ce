using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The world-space volume of a collider at one moment. A sphere is <see cref="P0"/> with <see cref="Radius"/>;
/// a capsule is the segment <see cref="P0"/>–<see cref="P1"/> swept by <see cref="Radius"/>; a box is centred on
/// <see cref="P0"/> with <see cref="HalfExtents"/> along the unit axes <see cref="AxisX"/>, <see cref="AxisY"/>,
/// <see cref="AxisZ"/>.
/// </summary>
public struct ColliderShape
{
    public ShapeKind Kind;
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;
    public Vector3 HalfExtents;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    public static ColliderShape Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, P0 = center, P1 = center, Radius = MathF.Max(0f, radius) };

    public static ColliderShape Capsule(Vector3 a, Vector3 b, float radius) =>
        new() { Kind = ShapeKind.Capsule, P0 = a, P1 = b, Radius = MathF.Max(0f, radius) };

    public static ColliderShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) => new()
    {
        Kind = ShapeKind.Box,
        P0 = center,
        P1 = center,
        HalfExtents = Vector3.Abs(halfExtents),
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
    };

    /// <summary>The smallest world axis-aligned box around the shape.</summary>
    public readonly Aabb Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Box:
                    {
                        var e = new Vector3(
                            MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisY.X) * HalfExtents.Y + MathF.Abs(AxisZ.X) * HalfExtents.Z,
                            MathF.Abs(AxisX.Y) * HalfExtents.X + MathF.Abs(AxisY.Y) * HalfExtents.Y + MathF.Abs(AxisZ.Y) * HalfExtents.Z,
                            MathF.Abs(AxisX.Z) * HalfExtents.X + MathF.Abs(AxisY.Z) * HalfExtents.Y + MathF.Abs(AxisZ.Z) * HalfExtents.Z);
                        return new Aabb(P0 - e, P0 + e);
                    }
                default:
                    {
                        var r = new Vector3(Radius);
                        return new Aabb(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
                    }
            }
        }
    }

    /// <summary>A world point expressed in the box's own axes, relative to its centre.</summary>
    public readonly Vector3 ToBoxLocal(Vector3 world)
    {
        var d = world - P0;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBoxLocal(Vector3 local) => P0 + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 BoxLocalDirection(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    public readonly Vector3 BoxWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}
