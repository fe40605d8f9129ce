/*
 * Builds stages from small JSON texts and from the shipped city, then inspects the objects,
 * colliders, navigation area and road paint that result. Every test goes through Built, which
 * parses if needed, boots an empty scene and has StageBuilder fill it. The JSON comes from
 * StageLoaderTests.Minimal, whose ground runs from -10 to 10 on both axes unless a test widens it.
 * Built calls no Step itself, so tests that move a controller or count colliders step the host
 * first.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;

namespace StreetPanic.Tests.CityStage;

public class StageBuilderTests
{
    private static (ManualHost host, StageInstance stage) Built(string json) => Built(StageLoader.Parse(json));

    /// <summary>The stage built into the scene of a booted, stepped world.</summary>
    internal static (ManualHost host, StageInstance stage) Built(StageData data)
    {
        var host = new ManualHost(new Engine.World());
        // The scene is registered empty and booted only so that there is an active scene to build
        // into.
        host.World.Scenes.Register("Stage", _ => { });
        host.World.Boot("Stage");
        var stage = StageBuilder.Build(data, host.World.Scenes.Active!);
        return (host, stage);
    }

    /// <summary>
    /// The building covers 4 x 4 units centred on the origin and the platform covers 5 to 9 on both
    /// axes. The text ends in a comma because Minimal puts more members after it.
    /// </summary>
    private const string Block = """
        "buildings": [ { "name": "Block", "min": [-2, -2], "max": [2, 2], "height": 6, "color": "#AA3322" } ],
        "platforms": [ { "min": [5, 5], "max": [9, 9], "height": 0.2 } ],
        """;

    [Fact]
    public void Buildings_become_drawn_static_colliders_on_the_stage_layer()
    {
        var (_, stage) = Built(StageLoaderTests.Minimal(Block));
        var block = stage.Geometry.Find("Buildings")!.Find("Block")!;
        var collider = block.GetComponent<BoxCollider>()!;
        Assert.True(collider.IsStatic);
        Assert.False(collider.IsTrigger);
        Assert.Equal(StageBuilder.StageLayer, Layers.LayerToName(block.Layer));
        // The object sits at the middle of its box: a height of 6 puts its centre at Y 3, and the
        // footprint from -2 to 2 gives a size of 4 x 6 x 4.
        Assert.Equal(new Vector3(0, 3, 0), block.Position);
        Assert.Equal(new Vector3(4, 6, 4), collider.Bounds.Max - collider.Bounds.Min);
        Assert.Equal(Color.FromBytes(0xAA, 0x33, 0x22), block.GetComponent<ShapeRenderer>()!.SharedMaterial!.MainColor);
    }

    [Fact]
    public void A_character_controller_walking_into_a_building_stops_at_its_wall_and_stands_on_the_ground()
    {
        var (host, stage) = Built(StageLoaderTests.Minimal(Block));
        var walker = host.World.CreateObject("Walker");
        walker.Position = new Vector3(-6, 0, 0);
        var controller = walker.AddComponent<CharacterController>();
        host.Step(0.02f);
        // A hundred moves of 0.1 would carry the walker from X -6 to 4, right through the block,
        // if nothing stopped it. The small downward part keeps pressing it onto the ground so that
        // IsGrounded can hold.
        for (int i = 0; i < 100; i++) controller.Move(new Vector3(0.1f, -0.01f, 0));
        // The wall is at X -2, so the walker's centre must stop one radius before it. It may rest
        // up to 0.05 short of the wall but sink no more than 0.001 into it.
        Assert.InRange(walker.Position.X, -2f - controller.Radius - 0.05f, -2f - controller.Radius + 0.001f);
        Assert.True(controller.IsGrounded);
        Assert.InRange(walker.Position.Y, -0.001f, 0.05f);
    }

    [Fact]
    public void Points_become_objects_at_walking_height_in_file_order_and_the_area_serves_navigation()
    {
        var (host, stage) = Built(StageLoaderTests.Minimal(Block, ("routes", """[ { "points": [[-5, -5], [7, 7], [0, 0]] } ]""")));
        var route = Assert.Single(stage.WayPointRoots);
        Assert.Equal(3, route.ChildCount);
        Assert.Equal(new Vector3(-5, 0, -5), route.GetChild(0).Position);
        Assert.Equal(0.2f, route.GetChild(1).Position.Y, 3);          // on the platform
        var moved = route.GetChild(2).Position;                        // inside the block: moved to its grown edge
        // Either condition is enough, because a point exactly on the edge may or may not count as
        // walkable. The block reaches 2 from the origin and is grown by 0.5, so the larger of |X|
        // and |Z| must be at least 2.49 after the rounding allowance.
        Assert.True(stage.NavArea.IsWalkable(moved) || MathF.Max(MathF.Abs(moved.X), MathF.Abs(moved.Z)) >= 2f + 0.5f - 0.01f, $"{moved}");
        var spawn = stage.SpawnPointRoot.GetChild(0);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, spawn.Rotation)) < 1e-4f); // yaw 90 faces +X
        // Navigation must use the very same area object the stage holds, not an equal one.
        Assert.Same(stage.NavArea, NavigationSystem.Of(host.World).Area);
    }

    [Fact]
    public void The_city_builds_with_a_collider_for_every_building_and_boundary_walls()
    {
        var data = StageLoaderTests.City();
        var (host, stage) = Built(data);
        host.Step(0.02f);
        // The ground, every building, tree and platform, and four walls.
        Assert.Equal(1 + data.Buildings.Count + data.Trees.Count + data.Platforms.Count + 4, PhysicsWorld.Of(host.World).StaticColliderCount);
        Assert.Equal(data.Routes.Count, stage.WayPointRoots.Count);
        Assert.Equal(data.EscapePoints.Count, stage.EscapePointRoot.ChildCount);
    }

    /// <summary>
    /// Each street is 8 wide, so the crossing covers -4 to 4 on both axes. A zebra is looked for
    /// around a point 5.5 from the centre, which is 1.5 beyond the crossing's edge, and needs at
    /// least five stripes within 3.5 of that point.
    /// </summary>
    [Fact]
    public void Crossing_streets_get_centre_dashes_broken_at_the_crossing_and_a_zebra_on_each_arm()
    {
        // A plus-shaped crossing of two 8-wide streets in the middle of a 60 x 60 ground.
        var json = StageLoaderTests.Minimal("""
            "roadMarkings": true,
            "streets": [ { "min": [-30, -4], "max": [30, 4] }, { "min": [-4, -30], "max": [4, 30] } ],
            """).Replace("[-10, -10], \"max\": [10, 10]", "[-30, -30], \"max\": [30, 30]");
        // The Replace call above widens the ground by matching Minimal's exact text. If the
        // spacing or numbers there change, nothing is replaced and the streets run past a 20 x 20
        // ground.
        var (_, stage) = Built(json);
        var paint = stage.Geometry.Find("Streets")!.Find("Markings")!;
        var spots = Enumerable.Range(0, paint.ChildCount).Select(i => paint.GetChild(i)).ToList();
        Assert.NotEmpty(spots);
        // Nothing is painted inside the crossing itself, and every stripe lies on a street.
        Assert.All(spots, s => Assert.False(MathF.Abs(s.Position.X) < 4f && MathF.Abs(s.Position.Z) < 4f, $"paint inside the crossing at {s.Position}"));
        // Only a stripe's centre is tested. One at (0, 20) lies on the street along Z, while one
        // at (10, 10) lies on neither street.
        Assert.All(spots, s => Assert.True(MathF.Abs(s.Position.X) <= 4f || MathF.Abs(s.Position.Z) <= 4f, $"paint off the streets at {s.Position}"));
        // Four zebras: stripes right next to the crossing on all four arms.
        foreach (var (dx, dz) in new[] { (0, 1), (0, -1), (1, 0), (-1, 0) })
            Assert.True(spots.Count(s => Vector2.Distance(new(s.Position.X, s.Position.Z), new(dx * 5.5f, dz * 5.5f)) < 3.5f) >= 5, $"no zebra toward ({dx}, {dz})");
    }
}
