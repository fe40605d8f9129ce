using System.Numerics;

namespace Engine.Physics;

/// <summary>Closest-point queries between points, segments and boxes, the building blocks of the narrow phase.</summary>
public static class Geometry
{
    private const float Tiny = 1e-12f;

    /// <summary>The point of segment a–b closest to <paramref name="p"/>; <paramref name="t"/> is its parameter in [0, 1].</summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < Tiny ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Closest points c1 on p1–q1 and c2 on p2–q2; returns their squared distance.
    /// </summary>
    public static float ClosestPointsSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>The point of a centred box (half extents <paramref name="h"/>) closest to a local point.</summary>
    public static Vector3 ClosestPointOnBox(Vector3 local, Vector3 h) =>
        new(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y), Math.Clamp(local.Z, -h.Z, h.Z));

    /// <summary>
    /// The point of segment a–b (box-local coordinates) closest to a centred box with half extents <paramref name="h"/>.
    /// Returns the squared distance; <paramref name="t"/> is the parameter of the segment point.
    /// The squared distance is a convex piecewise quadratic in t, so it is minimised exactly between the
    /// parameters where the segment crosses a face plane.
    /// </summary>
    public static float ClosestPointSegmentBox(Vector3 a, Vector3 b, Vector3 h, out float t)
    {
        var d = b - a;
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        AddCrossings(a.X, d.X, h.X, cuts, ref n);
        AddCrossings(a.Y, d.Y, h.Y, cuts, ref n);
        AddCrossings(a.Z, d.Z, h.Z, cuts, ref n);
        cuts[n++] = 1f;
        cuts[..n].Sort();

        float bestT = 0f, best = float.MaxValue;
        for (int i = 0; i + 1 < n; i++)
        {
            float t0 = cuts[i], t1 = cuts[i + 1];
            if (t1 - t0 < 0f) continue;
            float tm = (t0 + t1) * 0.5f;
            // On this interval each axis is either inside its slab or beyond one face: the excess is linear in t.
            float num = 0f, den = 0f;
            Accumulate(a.X, d.X, h.X, tm, ref num, ref den);
            Accumulate(a.Y, d.Y, h.Y, tm, ref num, ref den);
            Accumulate(a.Z, d.Z, h.Z, tm, ref num, ref den);
            float tc = den > Tiny ? Math.Clamp(-num / den, t0, t1) : t0;
            float dist = DistanceSqToBox(a + d * tc, h);
            if (dist < best) { best = dist; bestT = tc; }
        }
        float end = DistanceSqToBox(b, h);
        if (end < best) { best = end; bestT = 1f; }
        t = bestT;
        return best;
    }

    private static void AddCrossings(float a, float d, float h, Span<float> cuts, ref int n)
    {
        if (MathF.Abs(d) < Tiny) return;
        float t1 = (-h - a) / d, t2 = (h - a) / d;
        if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
        if (t2 > 0f && t2 < 1f) cuts[n++] = t2;
    }

    private static void Accumulate(float a, float d, float h, float tm, ref float num, ref float den)
    {
        float v = a + d * tm;
        float c;
        if (v > h) c = a - h;
        else if (v < -h) c = a + h;
        else return;
        num += c * d;
        den += d * d;
    }

    public static float DistanceSqToBox(Vector3 local, Vector3 h)
    {
        float dx = MathF.Max(MathF.Abs(local.X) - h.X, 0f);
        float dy = MathF.Max(MathF.Abs(local.Y) - h.Y, 0f);
        float dz = MathF.Max(MathF.Abs(local.Z) - h.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }
}
