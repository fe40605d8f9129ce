/*
 * Turns parsed stage data into scene objects in a single pass through Build. The walkable area is
 * computed first, because the route, escape and spawn markers created near the end are snapped to
 * it. In between come the solid and drawn pieces, all under "Geometry", with other classes adding
 * road markings, windows, tree parts and the backdrop. Local functions inside Build share its
 * layer number and a table of materials that lives for one call. The returned StageInstance hands
 * out the roots, so callers need not search the scene by name.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// Builds a stage into a scene: the ground, streets, buildings, platforms and boundary walls as drawn boxes
/// with static colliders on the "Stage" layer, the objects that mark routes, escape points and spawn points,
/// and the walkable area, which it hands to the world's navigation system.
/// </summary>
public static class StageBuilder
{
    public const string StageLayer = "Stage";
    /// <summary>
    /// Boundary walls stand wholly outside the ground rectangle, so their thickness takes nothing
    /// from the ground itself.
    /// </summary>
    private const float WallThickness = 1f;
    private const float GroundThickness = 1f;

    /// <summary>
    /// Pieces are placed by local position in the stage data's own coordinates, and the navigation
    /// area is built from the same numbers. A parent that is moved, turned or scaled would
    /// therefore carry the drawn stage away from its walkable area.
    /// </summary>
    public static StageInstance Build(StageData data, Scene scene, SceneObject? parent = null, bool useForNavigation = true)
    {
        var area = NavArea.Build(data.ToNavAreaSource());
        // Set on the objects that carry colliders, the blocks and the trees; streets and lawns
        // have no collider and are not given it.
        int layer = Layers.Of(StageLayer);
        var materials = new Dictionary<Color, Material>();

        var root = scene.CreateObject(data.Name, parent);
        var geometry = scene.CreateObject("Geometry", root);
        var g = data.Ground;
        float top = data.GroundHeight;

        // Starting one thickness below the top puts the upper face exactly at ground height: with
        // a top of 0 the box spans -1 to 0.
        Block(geometry, "Ground", g, top - GroundThickness, GroundThickness, data.GroundColor);
        var streets = scene.CreateObject("Streets", geometry);
        for (int i = 0; i < data.Streets.Count; i++)
        {
            // Street 4, for example, lies 0.01 + 4 * 0.0005 = 0.012 above the ground, so a later
            // street in the list covers an earlier one where they cross.
            var s = data.Streets[i];
            // Drawn a hair above the ground (staggered per street) so overlapping surfaces do not flicker.
            var obj = Place(scene, streets, $"Street {i}", new Vector3(s.Area.Center.X, top + 0.01f + i * 0.0005f, s.Area.Center.Y),
                new Vector3(s.Area.Width, 1f, s.Area.Depth));
            Draw(obj, Shape.Plane, s.Color);
        }
        var lawns = scene.CreateObject("Lawns", geometry);
        for (int i = 0; i < data.Lawns.Count; i++)
        {
            var l = data.Lawns[i];
            var obj = Place(scene, lawns, $"Lawn {i}", new Vector3(l.Area.Center.X, top + 0.015f + i * 0.0005f, l.Area.Center.Y),
                new Vector3(l.Area.Width, 1f, l.Area.Depth));
            Draw(obj, Shape.Plane, l.Color);
        }
        if (data.RoadMarkings) StageMarkings.Build(data, scene, streets);
        var buildings = scene.CreateObject("Buildings", geometry);
        foreach (var b in data.Buildings)
        {
            var block = Block(buildings, b.Name, b.Footprint, top, b.Height, b.Color);
            StageDecor.Windows(block, b, top, Shared(StageDecor.WindowColor));
        }
        var trees = scene.CreateObject("Trees", geometry);
        for (int i = 0; i < data.Trees.Count; i++)
        {
            var t = data.Trees[i];
            // The tree's root keeps a scale of one, so the trunk, crown and collider added under
            // it keep their stated sizes. Any height in the data point is replaced by the
            // ground's.
            var tree = Place(scene, trees, $"Tree {i}", t with { Y = top }, Vector3.One);
            tree.Layer = layer;
            // The index serves as the size seed, so sizes vary but repeat on every run: tree 0
            // gets 0.9, tree 1 gets 0.9 + 7 * 0.04 = 1.18.
            StageDecor.Tree(tree, Shared(StageDecor.TrunkColor), Shared(StageDecor.LeavesColor), i);
        }
        var platforms = scene.CreateObject("Platforms", geometry);
        for (int i = 0; i < data.Platforms.Count; i++)
        {
            var p = data.Platforms[i];
            Block(platforms, $"Platform {i}", p.Area, top, p.Height, p.Color);
        }
        if (data.BoundaryWallHeight > 0f)
        {
            var walls = scene.CreateObject("Walls", geometry);
            float t = WallThickness, h = data.BoundaryWallHeight;
            // The north and south walls run one thickness past the ground at both ends and so fill
            // the corners; the east and west walls fit between them without overlapping. For a
            // ground from x = 0 to 100, the north wall spans -1 to 101.
            Block(walls, "Wall North", new RectXZ(g.MinX - t, g.MaxZ, g.MaxX + t, g.MaxZ + t), top, h, data.BoundaryWallColor);
            Block(walls, "Wall South", new RectXZ(g.MinX - t, g.MinZ - t, g.MaxX + t, g.MinZ), top, h, data.BoundaryWallColor);
            Block(walls, "Wall East", new RectXZ(g.MaxX, g.MinZ, g.MaxX + t, g.MaxZ), top, h, data.BoundaryWallColor);
            Block(walls, "Wall West", new RectXZ(g.MinX - t, g.MinZ, g.MinX, g.MaxZ), top, h, data.BoundaryWallColor);
        }

        // Placed under the geometry root, so hiding the stage hides the land and clouds too.
        StageBackdrop.Build(data, scene, geometry);

        var wayPoints = scene.CreateObject("WayPoints", root);
        var routeRoots = new List<SceneObject>();
        foreach (var route in data.Routes)
        {
            var routeRoot = scene.CreateObject(route.Name, wayPoints);
            // Children are created in list order, and that order is how the walking order reaches
            // users of the route root.
            for (int k = 0; k < route.Points.Count; k++) Marker(scene, routeRoot, $"WayPoint {k}", route.Points[k], 0f, area);
            routeRoots.Add(routeRoot);
        }
        var escape = scene.CreateObject("EscapePoints", root);
        for (int k = 0; k < data.EscapePoints.Count; k++) Marker(scene, escape, $"EscapePoint {k}", data.EscapePoints[k], 0f, area);
        var spawns = scene.CreateObject("SpawnPoints", root);
        for (int k = 0; k < data.SpawnPoints.Count; k++)
            Marker(scene, spawns, $"SpawnPoint {k}", data.SpawnPoints[k].Position, data.SpawnPoints[k].Yaw, area);

        // Replaces whatever area the world's navigation held. When this is skipped, the area is
        // still returned in the instance.
        if (useForNavigation) NavigationSystem.Of(scene.World).Area = area;
        return new StageInstance
        {
            Data = data,
            Root = root,
            Geometry = geometry,
            WayPointRoots = routeRoots,
            EscapePointRoot = escape,
            SpawnPointRoot = spawns,
            NavArea = area,
        };

        // A box standing on `bottom`, drawn and solid.
        SceneObject Block(SceneObject under, string name, RectXZ rect, float bottom, float height, Color color)
        {
            // The box is positioned by its centre, hence half the height: a building 10 tall on
            // ground at 0 is centred at 5.
            var obj = Place(scene, under, name, new Vector3(rect.Center.X, bottom + height * 0.5f, rect.Center.Y),
                new Vector3(rect.Width, height, rect.Depth));
            obj.Layer = layer;
            Draw(obj, Shape.Box, color);
            obj.AddComponent<BoxCollider>().IsStatic = true;
            return obj;
        }

        void Draw(SceneObject obj, Shape shape, Color color)
        {
            var r = obj.AddComponent<ShapeRenderer>();
            r.Shape = shape;
            r.SharedMaterial = Shared(color);
        }

        // One material per colour, shared by everything of that colour on the stage.
        Material Shared(Color color)
        {
            // Changing a material obtained here recolours everything on the stage that uses that
            // colour.
            if (!materials.TryGetValue(color, out var material))
                materials[color] = material = new Material($"{data.Name} {color}", color);
            return material;
        }
    }

    private static SceneObject Place(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 scale)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = position;
        obj.LocalScale = scale;
        return obj;
    }

    /// <summary>A point object at walking height: a point inside a building moves to the nearest walkable spot.</summary>
    private static void Marker(Scene scene, SceneObject parent, string name, Vector3 point, float yaw, NavArea area)
    {
        // A walkable point keeps its x and z and takes the area's height there, which may be a
        // platform's. Otherwise the closest walkable point is used whole, and if none is found the
        // point stays as given.
        var at = area.IsWalkable(point) ? point with { Y = area.HeightAt(point.X, point.Z) }
            : area.ClosestPoint(point, out var q) ? q : point;
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = at;
        obj.LocalRotation = MathX.Euler(0f, yaw, 0f);
    }
}
