using System.Numerics;
using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// Builds what lies behind the title screen's canvas: the sun, the city from its data file and a camera that
/// circles slowly above it. Without the city (headless runs draw nothing, and a broken file) the camera circles
/// an empty ground under the sky.
/// </summary>
public static class TitleBackdrop
{
    public static readonly Vector3 OrbitCenter = new(0f, 5f, 0f);
    public const float OrbitRadius = 84f;
    public const float OrbitHeight = 27f;
    public const float OrbitDegreesPerSecond = 4f;
    /// <summary>Where the circle starts: a corner view down the main streets.</summary>
    public const float OrbitStartAngle = 35f;

    public sealed record Parts(Camera Camera, TitleCameraOrbit Orbit, StageInstance? City);

    public static Parts Build(Scene scene, SceneObject root, bool withCity)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cameraObject = scene.CreateObject("Main Camera", root);
        cameraObject.Tag = Tags.MainCamera;
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new StageData().SkyColor;
        camera.FieldOfView = 50f;
        camera.FarClip = 400f;
        var orbit = cameraObject.AddComponent<TitleCameraOrbit>();
        orbit.center = OrbitCenter;
        orbit.radius = OrbitRadius;
        orbit.height = OrbitHeight;
        orbit.degreesPerSecond = OrbitDegreesPerSecond;
        orbit.angle = OrbitStartAngle;

        var light = scene.CreateObject("Directional Light", root);
        light.AddComponent<DirectionalLight>();
        orbit.sun = light;
        orbit.Place();

        var city = withCity ? BuildCity(scene, root) : null;
        if (city is not null) camera.ClearColor = city.Data.SkyColor;
        else
        {
            var ground = scene.CreateObject("Ground", root);
            var renderer = ground.AddComponent<ShapeRenderer>();
            renderer.Shape = Shape.Plane;
            renderer.SharedMaterial = new Material("Ground", new StageData().GroundColor);
            ground.LocalScale = new Vector3(240f, 1f, 240f);
        }
        return new Parts(camera, orbit, city);
    }

    private static StageInstance? BuildCity(Scene scene, SceneObject root)
    {
        try
        {
            // The title's city is scenery: the game scene builds its own walkable area.
            return StageBuilder.Build(StageLoader.Load(scene.World.Resources), scene, root, useForNavigation: false);
        }
        catch (StageFormatException e)
        {
            Log.Error("Title: the city cannot be built: " + e.Message);
            return null;
        }
    }
}
