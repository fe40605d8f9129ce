/*
 * Checks how ShapeDetail chooses a level from a round shape's width on screen, and what
 * ShapeGeometry builds from that level's slice count. Level 0 is the finest, and higher levels
 * have fewer slices for smaller pictures. The first tests cover the choice, from a diameter in
 * pixels or from a placement and camera; the later ones build the meshes and check their size,
 * normals, winding and closedness.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace EndToEnd.Tests.Desktop;

/// <summary>Levels of detail of the round shapes and the meshes of each level (managed code only, no window).</summary>
public sealed class ShapeDetailTests
{
    /// <summary>
    /// An outline of n straight sides strays from its circle of radius r by r * (1 - cos(pi / n))
    /// at the middle of a side. With 12 sides, half a pixel is reached at a diameter of about 29.
    /// One percent below the limit must still give the level, one percent above it the next finer
    /// one. Level 0 is left out because it has no limit.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_is_used_up_to_the_diameter_where_its_outline_strays_half_a_pixel(int level)
    {
        float widest = ShapeDetail.MaxDiameterOf(level);
        float stray = widest / 2 * (1 - MathF.Cos(MathF.PI / ShapeDetail.SlicesOf(level)));
        Assert.Equal(0.5f, stray, 4);
        Assert.Equal(level, ShapeDetail.LevelFor(widest * 0.99f));
        Assert.Equal(level - 1, ShapeDetail.LevelFor(widest * 1.01f));
    }

    [Fact]
    public void Finer_levels_have_more_slices_and_the_first_has_no_limit()
    {
        for (int level = 1; level < ShapeDetail.LevelCount; level++)
        {
            Assert.True(ShapeDetail.SlicesOf(level) < ShapeDetail.SlicesOf(level - 1));
            Assert.True(ShapeDetail.MaxDiameterOf(level) < ShapeDetail.MaxDiameterOf(level - 1));
        }
        Assert.Equal(ShapeGeometry.Slices, ShapeDetail.SlicesOf(0));
        // However large the diameter, the finest level answers; a diameter of zero gets the
        // coarsest.
        Assert.Equal(0, ShapeDetail.LevelFor(1e6f));
        Assert.Equal(ShapeDetail.LevelCount - 1, ShapeDetail.LevelFor(0f));
    }

    // A camera at the origin looking along +Z where one unit at distance 1 spans 500 pixels.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 10f, 1)]   // 25 px wide
    [InlineData(0.5f, 0.5f, 0.5f, 5f, 0)]    // 50 px
    [InlineData(0.2f, 0.2f, 0.2f, 10f, 2)]   // 10 px
    [InlineData(0.2f, 3f, 0.2f, 10f, 2)]     // tall and thin: the height does not count
    [InlineData(0.2f, 0.2f, 1f, 10f, 0)]     // wide along Z: the wider of X and Z counts
    [InlineData(0.2f, 0.2f, 0.2f, 0.05f, 0)] // nearer than the near plane
    [InlineData(0.2f, 0.2f, 0.2f, -10f, 0)]  // behind the camera
    public void The_level_follows_the_on_screen_width_of_the_shapes_circle(float sx, float sy, float sz, float depth, int expected)
    {
        var placement = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(1f, 2f, depth);
        // The shapes are one unit across, so the scale is the diameter and the width in pixels is
        // scale * 500 / depth: 0.5 * 500 / 10 = 25. A shape nearer than 0.1 or behind the camera
        // gets level 0 instead of a width from that division.
        Assert.Equal(expected, ShapeDetail.LevelFor(placement, Vector3.Zero, Vector3.UnitZ, 500f, 0.1f));
    }

    [Fact]
    public void Turning_a_shape_about_its_axis_keeps_its_level()
    {
        // The wider axis, X, gives 25 pixels. The scale comes first so that the turn is about the
        // shape's own axis. At 90 degrees the matrix's X and Z diagonal entries are close to zero,
        // so the width cannot be read from the diagonal alone.
        var scale = Matrix4x4.CreateScale(0.5f, 1f, 0.3f);
        int level = ShapeDetail.LevelFor(scale * Matrix4x4.CreateTranslation(0, 0, 10), Vector3.Zero, Vector3.UnitZ, 500f, 0.1f);
        for (int degrees = 0; degrees < 360; degrees += 30)
        {
            var placement = scale * Matrix4x4.CreateRotationY(degrees * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(0, 0, 10);
            Assert.Equal(level, ShapeDetail.LevelFor(placement, Vector3.Zero, Vector3.UnitZ, 500f, 0.1f));
        }
    }

    /// <summary>
    /// Built from LevelCount, so a level added to ShapeDetail is put through the mesh checks too.
    /// </summary>
    public static TheoryData<Shape, int> RoundShapesAtEveryLevel()
    {
        var data = new TheoryData<Shape, int>();
        foreach (var shape in new[] { Shape.Sphere, Shape.Capsule, Shape.Cylinder })
            for (int level = 0; level < ShapeDetail.LevelCount; level++) data.Add(shape, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundShapesAtEveryLevel))]
    public void Every_level_is_a_closed_outward_facing_mesh_of_the_unit_shape(Shape shape, int level)
    {
        var mesh = ShapeGeometry.Build(shape, ShapeDetail.SlicesOf(level));
        // A capsule is two units tall, the other shapes one; all have a radius of one half.
        float halfHeight = shape == Shape.Capsule ? 1f : 0.5f;
        foreach (var p in mesh.Positions)
        {
            Assert.True(MathF.Sqrt(p.X * p.X + p.Z * p.Z) <= 0.5f + 1e-5f, $"{p} outside the radius");
            Assert.True(MathF.Abs(p.Y) <= halfHeight + 1e-5f, $"{p} outside the height");
        }
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 4);
        // Counter-clockwise from outside: each face's winding normal agrees with its vertices' normals.
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise. Its
            // length is checked first, since a triangle without area has no direction to compare.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.LengthSquared() > 0f, $"degenerate triangle {t / 3}");
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0f, $"triangle {t / 3} faces inward");
        }
        // Closed: every edge is shared by two triangles, once in each direction (creases are split, so compare positions).
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < mesh.Indices.Count; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var from = mesh.Positions[mesh.Indices[t + k]];
                var to = mesh.Positions[mesh.Indices[t + (k + 1) % 3]];
                // Counts directed edges. Neighbours with the same winding cross their shared edge
                // in opposite directions, so each direction should come up once.
                edges[(Round(from), Round(to))] = edges.GetValueOrDefault((Round(from), Round(to))) + 1;
            }
        // A hole leaves an edge without its reverse, while a flipped or doubled triangle makes one
        // direction count 2.
        foreach (var ((from, to), count) in edges)
            Assert.True(count == 1 && edges.GetValueOrDefault((to, from)) == 1, $"edge {from} -> {to} is not shared once each way");
    }

    [Fact]
    public void Coarser_levels_have_fewer_triangles()
    {
        foreach (var shape in new[] { Shape.Sphere, Shape.Capsule, Shape.Cylinder })
            for (int level = 1; level < ShapeDetail.LevelCount; level++)
                Assert.True(ShapeGeometry.Build(shape, ShapeDetail.SlicesOf(level)).TriangleCount <
                            ShapeGeometry.Build(shape, ShapeDetail.SlicesOf(level - 1)).TriangleCount, $"{shape} level {level}");
    }

    /// <summary>
    /// Each value breaks one half of the rule: 2 is even but too small, 7 is large enough but odd.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void Slices_are_an_even_number_of_four_or_more(int slices) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ShapeGeometry.Build(Shape.Sphere, slices));

    // Adding zero turns -0 into 0, so both land on one key.
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);
}
