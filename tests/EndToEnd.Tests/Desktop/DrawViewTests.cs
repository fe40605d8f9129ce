using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace EndToEnd.Tests.Desktop;

/// <summary>Which shapes the main camera's view keeps (managed code only, no window).</summary>
public sealed class DrawViewTests
{
    // A 90° vertical field of view on a square screen: the side planes are the diagonals x = ±z and y = ±z.
    private static readonly DrawView View = new(Vector3.Zero, Quaternion.Identity, 90f, 0.1f, 100f, 500, 500);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]    // behind the eye, but reaching past the near plane
    [InlineData(0f, 0f, 101f, 0.5f, false)]    // past the far plane
    [InlineData(0f, 0f, 100.4f, 0.5f, true)]   // reaching back over it
    [InlineData(9f, 0f, 10f, 0.5f, true)]      // inside the right edge
    [InlineData(12f, 0f, 10f, 0.5f, false)]    // out on the right
    [InlineData(-12f, 0f, 10f, 0.5f, false)]   // out on the left
    [InlineData(0f, 12f, 10f, 0.5f, false)]    // above
    [InlineData(0f, -12f, 10f, 0.5f, false)]   // below
    [InlineData(10.6f, 0f, 10f, 0.5f, true)]   // centre out, 0.42 past the plane: the sphere still crosses it
    [InlineData(10.8f, 0f, 10f, 0.5f, false)]  // 0.57 past it: gone
    public void A_sphere_is_kept_while_any_of_it_can_be_inside_the_view(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, View.Sees(new Vector3(x, y, z), radius));

    [Fact]
    public void The_view_turns_with_the_camera()
    {
        // Turned to look along +X: what was ahead is now at the side.
        var turned = new DrawView(Vector3.Zero, MathX.Euler(0f, 90f, 0f), 90f, 0.1f, 100f, 500, 500);
        Assert.True(turned.Sees(new Vector3(10f, 0f, 0f), 0.5f));
        Assert.False(turned.Sees(new Vector3(0f, 0f, 10f), 0.5f));
    }

    [Fact]
    public void A_wide_screen_sees_further_to_the_sides()
    {
        var wide = new DrawView(Vector3.Zero, Quaternion.Identity, 90f, 0.1f, 100f, 1000, 500);
        Assert.True(wide.Sees(new Vector3(15f, 0f, 10f), 0.5f));
        Assert.False(wide.Sees(new Vector3(0f, 15f, 10f), 0.5f));
    }

    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    [InlineData(Shape.Cylinder)]
    [InlineData(Shape.Plane)]
    public void A_shape_just_inside_an_edge_is_kept_whatever_its_placement(Shape shape)
    {
        // Scaled, turned and sheared (a turned child of a stretched parent): a corner of the shape pokes over the
        // right-hand plane x = z while its centre is outside.
        var placement = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateScale(3f, 1f, 0.5f) * Matrix4x4.CreateTranslation(10.5f, 0f, 10f);
        var corners = new List<Vector3>();
        foreach (var p in ShapeGeometry.Build(shape).Positions) corners.Add(Vector3.Transform(p, placement));
        Assert.Contains(corners, c => c.X < c.Z);
        Assert.True(View.Sees(shape, placement));
    }

    [Fact]
    public void Without_a_camera_everything_is_drawn_at_full_detail()
    {
        DrawView none = default;
        Assert.False(none.IsValid);
        var far = Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(0f, 0f, -1000f);
        Assert.True(none.Sees(Shape.Sphere, far));
        Assert.Equal(0, none.DetailLevel(Shape.Sphere, far));
        Assert.Equal(2, View.DetailLevel(Shape.Sphere, Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(0f, 0f, 50f)));
        Assert.Equal(0, View.DetailLevel(Shape.Box, Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(0f, 0f, 50f)));
    }
}
