/*
 * Build loads the stage, sets camera and sun, fills the streets with walkers and then adds two
 * fixed actors. Walker picks a stretch of a route, puts a character on it and gives the route to a
 * DemoRouteWalker beside a NavAgent. Swinger and Body instead attach a ShowcaseActor, whose role
 * decides the motion. One random generator passes through all Walker calls, so the order of draws
 * shapes the whole crowd.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// The city with a crowd ("--demo world"): 100 civilians and hunters walking the stage's routes with their
/// navigation agents, one hunter swinging its katana over and over, and one civilian lying dead in its blood.
/// The camera looks from the main crossing north-east over the fountain plaza.
/// </summary>
public static class WorldDemo
{
    /// <summary>
    /// The prefix has to match the "Demo:" that GameBoot puts before the option's value: "--demo
    /// world" looks up "Demo:world".
    /// </summary>
    public const string SceneName = "Demo:world";
    public const int CrowdSize = 100;

    /// <summary>Where the swinging hunter and the body are, in front of the camera.</summary>
    public static readonly Vector3 SwingerPosition = new(1.9f, 0f, 1.4f);
    public static readonly Vector3 BodyPosition = new(3.7f, 0f, 2.9f);

    /// <summary>The middle of what the camera sees.</summary>
    public static readonly Vector3 Focus = new(6f, 0f, 8f);

    private static readonly Color[] Tints = [new(1f, 0.9f, 0.9f), new(0.9f, 1f, 0.9f), new(0.9f, 0.9f, 1f)];

    public static void Register(World world)
    {
        world.Scenes.Register(SceneName, Build);
        world.Scenes.Register(CharacterShowcase.SceneName, CharacterShowcase.Build);
    }

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var root = scene.CreateObject("Root");
        var stage = StageBuilder.Build(StageLoader.Load(world.Resources), scene, root);

        var camera = scene.CreateObject("Main Camera", root);
        camera.Tag = Tags.MainCamera;
        camera.Position = new Vector3(-1.5f, 6.5f, -7.5f);
        camera.LookAt(new Vector3(9f, 2.2f, 10f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.ClearColor = stage.Data.SkyColor;

        var sun = scene.CreateObject("Sun", root);
        sun.Rotation = MathX.Euler(52f, -35f, 0f);
        sun.AddComponent<DirectionalLight>();

        // The fixed seed repeats the same draws on each run. Adding or removing a draw in Walker
        // changes every walker after it.
        var rng = new Random(7);
        var crowd = scene.CreateObject("Crowd", root);
        for (int i = 0; i < CrowdSize; i++) Walker(world, crowd, stage, i, rng);
        Swinger(world, root);
        Body(world, root);
        Log.Info($"WorldDemo: {CrowdSize} walkers on {stage.WayPointRoots.Count} routes");
    }

    // Most walkers start on the stretches of their route that the camera sees, so the crowd fills the view.
    private static void Walker(World world, SceneObject crowd, StageInstance stage, int i, Random rng)
    {
        var routes = stage.WayPointRoots;
        SceneObject route;
        int next;
        // Three walkers in four must start in view; those with i = 0, 4, 8 and so on keep their
        // first pick.
        bool inView = i % 4 != 0;
        int tries = 0;
        do
        {
            // Needs at least one route, and at least one waypoint in each route drawn. After 200
            // tries the last pick stands even if it is out of view, so the loop ends on any stage.
            route = routes[rng.Next(routes.Count)];
            next = rng.Next(route.ChildCount);
        } while (inView && ++tries < 200 && !SegmentNear(route, next, Focus, 28f));
        // The waypoint before next, with the route closed into a loop: for next = 0 of 5 it is (0
        // + 5 - 1) % 5 = 4. Adding ChildCount keeps the index from going negative.
        var from = route.GetChild((next + route.ChildCount - 1) % route.ChildCount).Position;
        var to = route.GetChild(next).Position;
        var start = Vector3.Lerp(from, to, rng.NextSingle());
        // Shifts the start by up to 1.5 units either way on X and Z, so walkers on one stretch do
        // not line up.
        start += new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * 3f;
        // The shift can leave the walkable area; the start then moves to the closest point on it,
        // or stays if none is found.
        if (!stage.NavArea.IsWalkable(start) && stage.NavArea.ClosestPoint(start, out var moved)) start = moved;

        var npc = crowd.Scene!.CreateObject($"Npc {i}", crowd);
        npc.Position = start;
        // Waypoints that nearly coincide give no direction to face, so the rotation is left as it
        // is.
        if ((to - from).LengthSquared() > 1e-4f) npc.Rotation = MathX.LookRotation(to - from);
        // Picks i = 9, 19 up to 99: ten hunters among the hundred.
        bool hunter = i % 10 == 9;
        var templates = hunter ? CharacterTemplates.Hunters : CharacterTemplates.Civilians;
        var model = world.Instantiate(templates[rng.Next(templates.Count)], npc);
        var controller = model.GetComponent<ModelController>()!;
        controller.ChangeColor(Tints[rng.Next(Tints.Length)]);
        if (hunter) world.Instantiate(WeaponTemplates.All[1], controller.transHandR);

        var agent = npc.AddComponent<NavAgent>();
        agent.Speed = 1.3f + rng.NextSingle() * 0.8f;
        agent.Acceleration = 6f;
        agent.AngularSpeed = 300f;
        agent.StoppingDistance = 0.6f;
        agent.Radius = 0.4f;
        var walker = npc.AddComponent<DemoRouteWalker>();
        walker.route = route;
        // The walker stands between the previous waypoint and this one, so it heads on the way it
        // already faces.
        walker.wayPointIndex = next;
        walker.animator = model.GetComponent<AnimationMachine>();
    }

    /// <summary>
    /// Finds the point of the stretch closest to the given point by projecting onto it and clamping
    /// to its ends. From (0, 0, 0) to (10, 0, 0) with point (4, 0, 3), t is 0.4 and the distance 3.
    /// A stretch of almost no length uses its start, which avoids dividing by zero.
    /// </summary>
    private static bool SegmentNear(SceneObject route, int next, Vector3 point, float distance)
    {
        var a = route.GetChild((next + route.ChildCount - 1) % route.ChildCount).Position;
        var b = route.GetChild(next).Position;
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(a + ab * t, point) < distance;
    }

    private static void Swinger(World world, SceneObject root)
    {
        var hunter = world.Instantiate(CharacterTemplates.Hunters[0], root);
        hunter.Name = "Swinging Hunter";
        hunter.Position = SwingerPosition;
        // Faces the hunter towards the body, so moving either position keeps the swing aimed at
        // it.
        hunter.Rotation = MathX.LookRotation(BodyPosition - SwingerPosition);
        var controller = hunter.GetComponent<ModelController>()!;
        controller.ChangeColor(Tints[0]);
        world.Instantiate(WeaponTemplates.All[1], controller.transHandR);
        hunter.AddComponent<ShowcaseActor>().role = ShowcaseActor.Role.Swing;
    }

    private static void Body(World world, SceneObject root)
    {
        var body = world.Instantiate(CharacterTemplates.Civilians[0], root);
        body.Position = BodyPosition;
        body.Rotation = MathX.Euler(0f, -60f, 0f);
        body.GetComponent<ModelController>()!.ChangeColor(Tints[2]);
        // ShowcaseActor reads the role in OnStarted to set off its single fall, so it must be
        // assigned before that runs.
        body.AddComponent<ShowcaseActor>().role = ShowcaseActor.Role.Lie;
        // A pool of blood where the body falls (the burst itself is over after two seconds).
        var pool = root.Scene!.CreateObject("Blood Pool", root);
        // The offset turns with the body, so the pool stays 0.9 along the body's negative Z
        // whatever its yaw. The lift of 0.015 keeps the thin disc just above the ground.
        pool.Position = BodyPosition + Vector3.Transform(new Vector3(0f, 0.015f, -0.9f), body.Rotation);
        pool.LocalScale = new Vector3(1.5f, 0.01f, 1.1f);
        var r = pool.AddComponent<ShapeRenderer>();
        r.Shape = Shape.Cylinder;
        r.SharedMaterial = new Material("Blood Pool", Color.FromBytes(120, 8, 12));
        r.CastShadows = false;
    }
}
