/*
 * Decides whether two collider shapes overlap, picking the test by which of them are boxes. Round
 * shapes reduce to a core segment and a radius, so their tests compare squared distances; two
 * boxes are compared by projecting both onto candidate axes. The tests keep no state between
 * calls.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Exact overlap tests between collider shapes (touching counts as overlapping).</summary>
public static class ShapeOverlap
{
    public static bool Test(in ColliderShape a, in ColliderShape b)
    {
        bool aBox = a.Kind == ShapeKind.Box, bBox = b.Kind == ShapeKind.Box;
        if (!aBox && !bBox)
        {
            // Comparing squares avoids a root: radii 1 and 2 overlap up to a squared distance of
            // 9.
            float r = a.Radius + b.Radius;
            return Geometry.ClosestPointsSegmentSegment(a.P0, a.P1, b.P0, b.P1, out _, out _) <= r * r;
        }
        if (aBox && bBox) return BoxBox(a, b);
        return aBox ? BoxRound(a, b) : BoxRound(b, a);
    }

    /// <summary>A box against a sphere or capsule (both are a segment swept by a radius).</summary>
    private static bool BoxRound(in ColliderShape box, in ColliderShape round)
    {
        // In the box's own frame it is axis-aligned and centred on the origin, so the half extents
        // alone describe it.
        var p = box.ToBoxLocal(round.P0);
        var q = box.ToBoxLocal(round.P1);
        float d2 = Geometry.ClosestPointSegmentBox(p, q, box.HalfExtents, out _);
        return d2 <= round.Radius * round.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes: 3 + 3 face axes and 9 edge cross products.</summary>
    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        // Near-parallel edges give a cross product close to zero; this padding keeps rounding from
        // reporting a false gap there.
        const float eps = 1e-6f;
        Span<Vector3> ax = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> bx = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ea = stackalloc float[3] { a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z };
        Span<float> eb = stackalloc float[3] { b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z };
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Row i is an axis of a, column j an axis of b.
                r[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.P0 - a.P0;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, ax[0]), Vector3.Dot(d, ax[1]), Vector3.Dot(d, ax[2]) };

        for (int i = 0; i < 3; i++)
        {
            // Half extents 1 and 2 on aligned axes reach about 3, so a centre offset of 3.5
            // separates the boxes.
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            // The offset is held in a's frame, so column j turns it onto b's axis.
            float proj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(proj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // The axis is a's i crossed with b's j. Each box's own crossed edge is perpendicular
            // to it and adds nothing, leaving the other two extents. It needs no normalizing,
            // since both sides of the comparison scale alike.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float proj = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(proj) > ra + rb) return false;
            }
        }
        // None of the 15 axes shows a gap, which for convex boxes proves overlap.
        return true;
    }
}
