using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Penetration of a capsule into another shape: the direction that pushes the capsule out (unit, pointing away
/// from the other shape) and how far it must go. Used by the character controller to resolve its moves.
/// </summary>
public static class ShapeContact
{
    /// <summary>
    /// True when the capsule a–b with <paramref name="radius"/> comes closer than <paramref name="radius"/> +
    /// <paramref name="margin"/> to <paramref name="other"/>. <paramref name="depth"/> is positive when it penetrates;
    /// <paramref name="point"/> is the point of the other shape nearest to the capsule's core.
    /// </summary>
    public static bool Capsule(Vector3 a, Vector3 b, float radius, in ColliderShape other, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (other.Kind == ShapeKind.Box) return CapsuleBox(a, b, radius, other, margin, out normal, out depth, out point);

        float reach = radius + other.Radius;
        float d2 = Geometry.ClosestPointsSegmentSegment(a, b, other.P0, other.P1, out var onCapsule, out var onOther);
        float limit = reach + margin;
        if (d2 > limit * limit)
        {
            normal = default;
            depth = 0f;
            point = default;
            return false;
        }
        float d = MathF.Sqrt(d2);
        normal = d > 1e-6f ? (onCapsule - onOther) / d : Vector3.UnitY;
        depth = reach - d;
        point = onOther + normal * other.Radius;
        return true;
    }

    private static bool CapsuleBox(Vector3 a, Vector3 b, float radius, in ColliderShape box, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var la = box.ToBoxLocal(a);
        var lb = box.ToBoxLocal(b);
        var h = box.HalfExtents;
        float d2 = Geometry.ClosestPointSegmentBox(la, lb, h, out float t);
        float limit = radius + margin;
        if (d2 > limit * limit)
        {
            normal = default;
            depth = 0f;
            point = default;
            return false;
        }
        if (d2 > 1e-10f)
        {
            var p = la + (lb - la) * t;
            var onBox = Geometry.ClosestPointOnBox(p, h);
            float d = MathF.Sqrt(d2);
            normal = Vector3.Normalize(box.BoxWorldDirection((p - onBox) / d));
            depth = radius - d;
            point = box.FromBoxLocal(onBox);
            return true;
        }

        // The core segment is inside the box: leave through the face that needs the shortest push of the
        // whole segment.
        float best = float.MaxValue;
        var bestLocal = Vector3.UnitY;
        Face(la.X, lb.X, h.X, radius, Vector3.UnitX, ref best, ref bestLocal);
        Face(la.Y, lb.Y, h.Y, radius, Vector3.UnitY, ref best, ref bestLocal);
        Face(la.Z, lb.Z, h.Z, radius, Vector3.UnitZ, ref best, ref bestLocal);
        normal = box.BoxWorldDirection(bestLocal);
        depth = best;
        point = box.FromBoxLocal(Geometry.ClosestPointOnBox((la + lb) * 0.5f + bestLocal * 1e4f, h));
        return true;
    }

    private static void Face(float a, float b, float h, float radius, Vector3 axis, ref float best, ref Vector3 bestLocal)
    {
        float up = h + radius - MathF.Min(a, b);
        float down = MathF.Max(a, b) + h + radius;
        if (up < best) { best = up; bestLocal = axis; }
        if (down < best) { best = down; bestLocal = -axis; }
    }
}
