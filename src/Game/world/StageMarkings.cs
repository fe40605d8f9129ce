/*
 * Build turns a stage's street rectangles into flat painted planes in two passes over one filtered
 * list: first the dashes, street by street, with CrossedBy leaving gaps near other streets, then
 * the zebras, pair by pair. For a pair that overlaps, Zebra lays stripes on the arms around the
 * shared square. Both passes end in Paint, which creates one scene object per stroke under a
 * common root, with a common material. Plan positions are Vector2 values whose Y holds world Z.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// Road markings drawn on a stage's streets: a dashed centre line along each street, broken where another
/// street crosses it, and a zebra crossing on every arm of each crossing. Drawn only.
/// </summary>
internal static class StageMarkings
{
    public static readonly Color PaintColor = Color.FromBytes(228, 226, 215);

    private const float Lift = 0.03f;
    private const float DashLength = 2f, DashGap = 2.5f, DashWidth = 0.18f;
    private const float StripeWidth = 0.45f, StripeGap = 0.45f, CrossingDepth = 2.2f, CrossingMargin = 0.4f;
    private const float MinStreetWidth = 3f;

    public static void Build(StageData data, Scene scene, SceneObject parent)
    {
        // Streets under 3 on their shorter side drop out here, so they get no dashes or zebras and
        // do not break another street's line either.
        var streets = data.Streets.Select(s => s.Area).Where(a => MathF.Min(a.Width, a.Depth) >= MinStreetWidth).ToList();
        if (streets.Count == 0) return;
        var paint = new Material($"{data.Name} Road Paint", PaintColor);
        var root = scene.CreateObject("Markings", parent);
        float y = data.GroundHeight + Lift;

        for (int si = 0; si < streets.Count; si++)
        {
            var street = streets[si];
            bool alongX = street.Width >= street.Depth;
            float start = alongX ? street.MinX : street.MinZ, end = alongX ? street.MaxX : street.MaxZ;
            float centre = alongX ? street.Center.Y : street.Center.X;
            // Starts half a gap in and paints whole dashes only: on a street from 0 to 20 they
            // begin at 1.25, 5.75, 10.25 and 14.75, and one at 19.25 would overrun the end.
            for (float a = start + DashGap * 0.5f; a + DashLength <= end; a += DashLength + DashGap)
            {
                float mid = a + DashLength * 0.5f;
                var at = alongX ? new Vector2(mid, centre) : new Vector2(centre, mid);
                // The reach is 1 + 2.2 + 0.4 = 3.6 from the dash's middle, so a dash stops short
                // of a zebra, whose outer edge lies 2.6 from the crossing street.
                if (CrossedBy(streets, si, at, DashLength * 0.5f + CrossingDepth + CrossingMargin)) continue;
                Paint(scene, root, paint, new Vector3(at.X, y, at.Y), alongX ? new Vector2(DashLength, DashWidth) : new Vector2(DashWidth, DashLength));
            }
        }

        // A zebra on each arm of every crossing: just outside the shared square, across the arm.
        for (int i = 0; i < streets.Count; i++)
            for (int j = i + 1; j < streets.Count; j++)
            {
                var a = streets[i];
                var b = streets[j];
                if ((a.Width >= a.Depth) == (b.Width >= b.Depth)) continue; // parallel streets do not cross
                // j starts after i, so a pair is met once and its zebras are not painted twice.
                // Where the rectangles lie apart, a minimum here passes its maximum.
                var square = new RectXZ(MathF.Max(a.MinX, b.MinX), MathF.Max(a.MinZ, b.MinZ), MathF.Min(a.MaxX, b.MaxX), MathF.Min(a.MaxZ, b.MaxZ));
                if (square.IsEmpty) continue;
                Zebra(scene, root, paint, streets, square, y);
            }
    }

    private static void Zebra(Scene scene, SceneObject root, Material paint, List<RectXZ> streets, RectXZ square, float y)
    {
        // The zebra's middle lies 0.4 + 1.1 = 1.5 outside the square.
        float near = CrossingMargin + CrossingDepth * 0.5f;
        (Vector2 centre, bool acrossX)[] arms =
        [
            (new Vector2(square.Center.X, square.MaxZ + near), true),
            (new Vector2(square.Center.X, square.MinZ - near), true),
            (new Vector2(square.MaxX + near, square.Center.Y), false),
            (new Vector2(square.MinX - near, square.Center.Y), false),
        ];
        foreach (var (centre, acrossX) in arms)
        {
            if (!streets.Any(s => s.Contains(centre.X, centre.Y))) continue; // the street ends at this side
            float span = (acrossX ? square.Width : square.Depth) - 1f;
            // Fits whole stripes with at least 0.5 left free at both ends: a square 6 wide gives a
            // span of 5, and 5.45 / 0.9 gives 6 stripes, centred from -2.25 to 2.25. A span under
            // 0.45 gives none.
            int stripes = (int)((span + StripeGap) / (StripeWidth + StripeGap));
            float first = -(stripes * (StripeWidth + StripeGap) - StripeGap) * 0.5f + StripeWidth * 0.5f;
            for (int k = 0; k < stripes; k++)
            {
                float o = first + k * (StripeWidth + StripeGap);
                var at = acrossX ? new Vector3(centre.X + o, y, centre.Y) : new Vector3(centre.X, y, centre.Y + o);
                Paint(scene, root, paint, at, acrossX ? new Vector2(StripeWidth, CrossingDepth) : new Vector2(CrossingDepth, StripeWidth));
            }
        }
    }

    // Whether another street crosses street `self` within `reach` of a point on it.
    private static bool CrossedBy(List<RectXZ> streets, int self, Vector2 at, float reach)
    {
        for (int i = 0; i < streets.Count; i++)
        {
            if (i == self) continue;
            var other = streets[i];
            // Compares a box around the point, not a distance, and ignores direction, so a
            // parallel street this close also counts. A street exactly at the reach does not.
            if (at.X + reach > other.MinX && at.X - reach < other.MaxX && at.Y + reach > other.MinZ && at.Y - reach < other.MaxZ) return true;
        }
        return false;
    }

    private static void Paint(Scene scene, SceneObject root, Material paint, Vector3 at, Vector2 size)
    {
        var obj = scene.CreateObject("Paint", root);
        obj.LocalPosition = at;
        obj.LocalScale = new Vector3(size.X, 1f, size.Y);
        var r = obj.AddComponent<ShapeRenderer>();
        r.Shape = Shape.Plane;
        r.SharedMaterial = paint;
        r.CastShadows = false;
    }
}
