using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A sphere moved along a line reports how far it gets before it touches something.</summary>
public class SphereCastTests
{
    [Theory]
    // A wall whose face is 3 units ahead: a sphere of radius 0.25 touches it after 2.75.
    [InlineData(0.25f, 10f, true, 2.75f)]
    // Short of the wall: nothing.
    [InlineData(0.25f, 2.5f, false, 2.5f)]
    // A point (radius 0) gets to the face itself.
    [InlineData(0f, 10f, true, 3f)]
    public void A_cast_stops_where_the_sphere_first_touches_a_wall(float radius, float maxDistance, bool hits, float expected)
    {
        var s = new PhysicsScene();
        s.Box("Wall", new Vector3(0f, 1f, 3.5f), new Vector3(4f, 2f, 1f), isStatic: true, layer: "Stage");
        Assert.Equal(hits, s.Physics.CastSphere(new Vector3(0f, 1f, 0f), radius, new Vector3(0f, 0f, 2f), maxDistance, out float distance));
        Assert.Equal(expected, distance, 3);
    }

    [Fact]
    public void A_cast_finds_the_nearest_of_several_shapes_and_skips_masked_layers_and_triggers()
    {
        var s = new PhysicsScene();
        s.Box("Far", new Vector3(0f, 0f, 8f), new Vector3(2f, 2f, 2f), isStatic: true, layer: "Stage");
        s.Sphere("Near", new Vector3(0.4f, 0f, 4f), radius: 0.5f);
        s.Sphere("Person", new Vector3(0f, 0f, 2f), radius: 0.4f, layer: "Character");
        s.Sphere("Zone", new Vector3(0f, 0f, 1f), radius: 0.3f, trigger: true, layer: "Stage");
        s.StepOnce();
        uint stageAndDefault = (1u << Layers.NameToLayer("Stage")) | (1u << Layers.NameToLayer("Default"));

        Assert.True(s.Physics.CastSphere(Vector3.Zero, 0.1f, Vector3.UnitZ, 20f, out float distance, stageAndDefault));
        // The moving sphere beside the line: touched where the cast comes within 0.6 of its centre.
        float expected = 4f - MathF.Sqrt(0.6f * 0.6f - 0.4f * 0.4f);
        Assert.Equal(expected, distance, 3);
        // Everything in the mask: the person in the way first; the trigger only when asked.
        Assert.True(s.Physics.CastSphere(Vector3.Zero, 0.1f, Vector3.UnitZ, 20f, out distance));
        Assert.Equal(1.5f, distance, 3);
        Assert.True(s.Physics.CastSphere(Vector3.Zero, 0.1f, Vector3.UnitZ, 20f, out distance, includeTriggers: true));
        Assert.Equal(0.6f, distance, 3);
    }

    [Fact]
    public void A_sphere_that_starts_inside_a_box_is_stopped_at_once_and_a_zero_direction_finds_nothing()
    {
        var s = new PhysicsScene();
        s.Box("Block", Vector3.Zero, new Vector3(2f, 2f, 2f), isStatic: true);
        Assert.True(s.Physics.CastSphere(new Vector3(0.5f, 0f, 0f), 0.2f, Vector3.UnitX, 5f, out float distance));
        Assert.Equal(0f, distance);
        Assert.False(s.Physics.CastSphere(new Vector3(5f, 0f, 0f), 0.2f, Vector3.Zero, 5f, out distance));
    }
}
