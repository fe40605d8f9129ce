using System.Numerics;
using Engine;
using Engine.Physics;

namespace StreetPanic;

/// <summary>Where a weapon meets a body: the point of the body's surface nearest to the weapon's blade.</summary>
public static class ContactPoint
{
    /// <summary>The point on <paramref name="body"/>'s surface nearest to <paramref name="weapon"/>, in world space.</summary>
    public static Vector3 Between(Collider body, Collider weapon)
    {
        var b = body.WorldShape;
        var (w0, w1) = Spine(weapon.WorldShape);
        var (b0, b1) = Spine(b);
        Geometry.ClosestPointsSegmentSegment(b0, b1, w0, w1, out var onBody, out var onWeapon);
        if (b.Kind == ShapeKind.Box) return b.FromBoxLocal(Geometry.ClosestPointOnBox(b.ToBoxLocal(onWeapon), b.HalfExtents));
        var outward = onWeapon - onBody;
        float length = outward.Length();
        // On the surface, on the blade's side (a blade that went in is drawn where it went in).
        return length < MathX.Epsilon ? onBody : onBody + outward * (b.Radius / length);
    }

    /// <summary>The segment along a shape's length: a capsule's axis, a box's longest axis, a sphere's centre.</summary>
    private static (Vector3, Vector3) Spine(in ColliderShape s)
    {
        if (s.Kind != ShapeKind.Box) return (s.P0, s.P1);
        var h = s.HalfExtents;
        var axis = h.X >= h.Y && h.X >= h.Z ? s.AxisX * h.X : h.Y >= h.Z ? s.AxisY * h.Y : s.AxisZ * h.Z;
        return (s.P0 - axis, s.P0 + axis);
    }
}
