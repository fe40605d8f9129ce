using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Halving the interval this often finds the first touch to a millionth of the cast's length.
    private const int CastRefinements = 20;

    /// <summary>
    /// Moves a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// for at most <paramref name="maxDistance"/> and tells how far it gets before it first touches a collider that
    /// is on, on a layer of <paramref name="layerMask"/> (triggers only when asked). A sphere that touches at its
    /// start reports 0. Allocates nothing.
    /// </summary>
    public bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance,
        uint layerMask = uint.MaxValue, bool includeTriggers = false)
    {
        distance = maxDistance;
        float length = direction.Length();
        if (!(length > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(maxDistance)) return false;
        radius = MathF.Max(0f, radius);
        var end = origin + direction / length * maxDistance;
        var region = new Aabb(Vector3.Min(origin, end), Vector3.Max(origin, end)).Expanded(radius);
        bool hit = false;

        var nearby = _queryScratch;
        nearby.Clear();
        GatherStatics(region, nearby);
        foreach (int s in nearby)
        {
            if ((layerMask & (1u << _static.Layers[s])) == 0) continue;
            if (!includeTriggers && _static.Triggers[s]) continue;
            if (FirstTouch(origin, end, radius, _static.Shapes[s], out float t) && t * maxDistance < distance)
            {
                distance = t * maxDistance;
                hit = true;
            }
        }
        nearby.Clear();
        for (int i = 0; i < _moving.Count; i++)
        {
            var c = _moving.Items[i];
            if ((layerMask & (1u << c.Object.Layer)) == 0) continue;
            if (!includeTriggers && c.IsTrigger) continue;
            var shape = c.WorldShape;
            if (!shape.Bounds.Intersects(region)) continue;
            if (FirstTouch(origin, end, radius, shape, out float t) && t * maxDistance < distance)
            {
                distance = t * maxDistance;
                hit = true;
            }
        }
        return hit;
    }

    /// <summary>
    /// The first parameter t in [0, 1] at which a sphere on segment a–b touches the shape. The distance from a
    /// point of the segment to a convex shape is convex along the segment, so it falls steadily up to its
    /// closest point and the first touch lies between the start and that point.
    /// </summary>
    private static bool FirstTouch(Vector3 a, Vector3 b, float radius, in ColliderShape shape, out float t)
    {
        t = 0f;
        float closest = ClosestOnSegment(a, b, shape, out float tClosest);
        if (closest > radius) return false;
        if (Distance(a, shape) <= radius) return true;
        float lo = 0f, hi = tClosest;
        for (int i = 0; i < CastRefinements; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Distance(Vector3.Lerp(a, b, mid), shape) <= radius) hi = mid;
            else lo = mid;
        }
        t = hi;
        return true;
    }

    /// <summary>The smallest distance between segment a–b and the shape's surface (0 inside), and where on the segment it is.</summary>
    private static float ClosestOnSegment(Vector3 a, Vector3 b, in ColliderShape shape, out float t)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            float d2 = Geometry.ClosestPointSegmentBox(shape.ToBoxLocal(a), shape.ToBoxLocal(b), shape.HalfExtents, out t);
            return MathF.Sqrt(d2);
        }
        float r2 = Geometry.ClosestPointsSegmentSegment(a, b, shape.P0, shape.P1, out var onCast, out _);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(onCast - a, ab) / len2, 0f, 1f) : 0f;
        return MathF.Max(0f, MathF.Sqrt(r2) - shape.Radius);
    }

    /// <summary>The distance from a point to the shape's surface, 0 inside it.</summary>
    private static float Distance(Vector3 p, in ColliderShape shape)
    {
        if (shape.Kind == ShapeKind.Box) return MathF.Sqrt(Geometry.DistanceSqToBox(shape.ToBoxLocal(p), shape.HalfExtents));
        var onAxis = Geometry.ClosestPointOnSegment(p, shape.P0, shape.P1, out _);
        return MathF.Max(0f, Vector3.Distance(p, onAxis) - shape.Radius);
    }
}
