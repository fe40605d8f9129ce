/*
 * Checks the overlap test between spheres, capsules and boxes, the segment-to-box distance, and
 * the way colliders turn an object's placement into world shapes. The overlap tests build bare
 * shapes, mostly through Make, and need no world; only the last test creates a scene. Distances
 * are chosen just inside and just outside the reach worked out by hand, so a small error in either
 * direction fails.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ShapeOverlapTests
{
    /// <summary>
    /// Each kind reaches 0.5 along x, except "lying", which reaches 1 + 0.25 = 1.25. Box takes half
    /// extents, so 0.5 makes a unit cube. Any unknown kind also becomes a box, and yaw affects
    /// boxes only.
    /// </summary>
    private static ColliderShape Make(string kind, float x, float y, float z, float yawDegrees = 0f) => kind switch
    {
        "sphere" => ColliderShape.Sphere(new Vector3(x, y, z), 0.5f),
        "capsule" => ColliderShape.Capsule(new Vector3(x, y - 0.5f, z), new Vector3(x, y + 0.5f, z), 0.5f),
        "lying" => ColliderShape.Capsule(new Vector3(x - 1f, y, z), new Vector3(x + 1f, y, z), 0.25f),
        _ => ColliderShape.Box(new Vector3(x, y, z), new Vector3(0.5f), MathX.Euler(0f, yawDegrees, 0f)),
    };

    [Theory]
    [InlineData("sphere", 0.99f, "sphere", true)]
    [InlineData("sphere", 1.01f, "sphere", false)]
    [InlineData("box", 0.99f, "sphere", true)]
    [InlineData("box", 1.01f, "sphere", false)]
    [InlineData("box", 0.99f, "box", true)]
    [InlineData("box", 1.01f, "box", false)]
    [InlineData("capsule", 0.99f, "box", true)]
    [InlineData("capsule", 1.01f, "box", false)]
    [InlineData("lying", 1.7f, "sphere", true)]   // capsule end at x=1, reach 0.25 + 0.5
    [InlineData("lying", 1.8f, "sphere", false)]
    [InlineData("lying", 1.7f, "box", true)]
    [InlineData("lying", 1.8f, "box", false)]
    [InlineData("capsule", 0.99f, "capsule", true)]
    [InlineData("capsule", 1.01f, "capsule", false)]
    public void Shapes_side_by_side_overlap_only_within_reach(string a, float distance, string b, bool expected)
    {
        var first = Make(a, 0, 0, 0);
        var second = Make(b, distance, 0, 0);
        Assert.Equal(expected, ShapeOverlap.Test(first, second));
        // The order of arguments must not matter, whichever pair of kinds is compared.
        Assert.Equal(expected, ShapeOverlap.Test(second, first));
    }

    /// <summary>
    /// A straight cube reaches 0.5 and a turned one 0.707, together 1.207: enough for a distance of
    /// 1.2 but not for 1.3.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0f, false)]   // axis-aligned cubes 1.2 apart do not touch
    [InlineData(1.2f, 45f, true)]   // turned 45 degrees, its corner reaches 0.707
    [InlineData(1.3f, 45f, false)]
    public void Turned_boxes_reach_with_their_corners(float distance, float yaw, bool expected)
    {
        var a = Make("box", 0, 0, 0);
        var b = Make("box", distance, 0, 0, yaw);
        Assert.Equal(expected, ShapeOverlap.Test(a, b));
        var ball = ColliderShape.Sphere(new Vector3(distance, 0, 0), 0.1f);
        // The ball's near side lies at 1.1 or 1.2 in these rows, beyond the corner at 0.707, so no
        // overlap is expected.
        Assert.Equal(distance - 0.1f <= MathF.Sqrt(0.5f), ShapeOverlap.Test(Make("box", 0, 0, 0, 45f), ball));
    }

    [Fact]
    public void A_capsule_crossing_a_box_diagonally_is_found_where_its_ends_are_both_outside()
    {
        var box = ColliderShape.Box(Vector3.Zero, new Vector3(1f, 1f, 1f), Quaternion.Identity);
        var through = ColliderShape.Capsule(new Vector3(-3, -3, 0), new Vector3(3, 3, 0), 0.01f);
        // This one slants past the box's edge at x = 1, z = 1, about 0.62 away at its closest,
        // well over its radius of 0.1.
        var past = ColliderShape.Capsule(new Vector3(-3, 0, 2.5f), new Vector3(3, 0, 1.2f), 0.1f);
        Assert.True(ShapeOverlap.Test(box, through));
        Assert.False(ShapeOverlap.Test(box, past));
    }

    [Fact]
    public void Segment_to_box_distance_matches_a_dense_sampling()
    {
        // The fixed seed repeats the same 300 segments on every run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        var h = new Vector3(1f, 0.5f, 2f);
        for (int n = 0; n < 300; n++)
        {
            var a = new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4);
            var b = new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4);
            // The result is a squared distance, as it is compared with DistanceSqToBox; h holds
            // half extents of a box centred on the origin.
            float exact = Geometry.ClosestPointSegmentBox(a, b, h, out _);
            float sampled = float.MaxValue;
            for (int i = 0; i <= 2000; i++) sampled = MathF.Min(sampled, Geometry.DistanceSqToBox(Vector3.Lerp(a, b, i / 2000f), h));
            // Every sample lies on the segment, so none can be nearer than the true minimum; the
            // small allowance covers rounding. The next check catches a result that is too small.
            Assert.True(exact <= sampled + 1e-4f, $"exact {exact} above sampled {sampled}");
            Assert.True(sampled - exact < 0.02f, $"exact {exact} far below sampled {sampled}");
        }
    }

    [Fact]
    public void World_shapes_follow_the_object_placement_and_scale()
    {
        var s = new PhysicsScene();
        var obj = s.Object("Block", new Vector3(10, 0, 0));
        obj.LocalScale = new Vector3(4, 2, 6);
        obj.Rotation = MathX.Euler(0, 90, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        var bounds = box.Bounds;
        // The quarter turn puts the scaled depth of 6 along x, giving 10 ± 3, and the width of 4
        // along z, giving ± 2. The centre offset is scaled too: 0.5 becomes 1, so the height runs
        // from 0 to 2.
        Assert.Equal(10f - 3f, bounds.Min.X, 3);
        Assert.Equal(10f + 3f, bounds.Max.X, 3);
        Assert.Equal(0f, bounds.Min.Y, 3);
        Assert.Equal(2f, bounds.Max.Y, 3);
        Assert.Equal(-2f, bounds.Min.Z, 3);

        var capsule = s.Object("Person", new Vector3(0, 0, 5)).AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        var shape = capsule.WorldShape;
        Assert.Equal(ShapeKind.Capsule, shape.Kind);
        // The shape holds the ends of the capsule's inner segment, not its tips, so they lie 0.5
        // below and above the centre at height 1.
        Assert.Equal(new Vector3(0, 0.5f, 5), shape.P0);
        Assert.Equal(new Vector3(0, 1.5f, 5), shape.P1);
    }
}
