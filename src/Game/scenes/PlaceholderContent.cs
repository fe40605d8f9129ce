using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// Builds the stand-in content of a content scene: its start-up marker, and a "Root" holding a camera, a light,
/// a floor, a turning shape and a screen with the scene's name and a button to the next scene.
/// </summary>
internal static class PlaceholderContent
{
    public static SceneObject Build(Scene scene, string title, string caption, Color accent, Constant.BgmId? bgm, string? nextScene)
    {
        // Lets this scene be opened first: the start-up hook then boots through the base scene instead.
        scene.CreateObject("AppStarter").AddComponent<AppStarter>();

        var root = scene.CreateObject(TransitionController.RootObjectName);

        var camera = scene.CreateObject("Main Camera", root);
        camera.Tag = Tags.MainCamera;
        var cam = camera.AddComponent<Camera>();
        cam.ClearColor = new Color(0.08f, 0.09f, 0.13f);
        camera.LocalPosition = new Vector3(0f, 2.2f, -6f);
        camera.LocalRotation = MathX.LookRotation(new Vector3(0f, 1f, 0f) - camera.LocalPosition);

        var light = scene.CreateObject("Directional Light", root);
        light.AddComponent<DirectionalLight>();
        light.LocalRotation = MathX.Euler(50f, -30f, 0f);

        var floor = scene.CreateObject("Floor", root);
        floor.AddComponent<ShapeRenderer>().Shape = Shape.Plane;
        floor.GetComponent<ShapeRenderer>()!.SharedMaterial = new Material("Floor", new Color(0.3f, 0.32f, 0.36f));
        floor.LocalScale = new Vector3(14f, 1f, 14f);

        var shape = scene.CreateObject("Shape", root);
        var renderer = shape.AddComponent<ShapeRenderer>();
        renderer.Shape = Shape.Box;
        renderer.SharedMaterial = new Material(title, accent);
        shape.LocalPosition = new Vector3(0f, 1.1f, 0f);
        shape.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        shape.AddComponent<PlaceholderSpinner>();

        var canvas = UIBuild.Canvas(root, "Canvas");
        var heading = UIBuild.Text(canvas.Object, "Title", title, 64f, TextAlign.Center);
        heading.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 80f));
        var sub = UIBuild.Text(canvas.Object, "Caption", caption, 22f, TextAlign.Center);
        sub.Color = new Color(0.85f, 0.87f, 0.92f);
        sub.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -125f), new Vector2(900f, 30f));

        UIButton? next = null;
        if (nextScene is not null)
        {
            next = UIBuild.Button(canvas.Object, "Next", nextScene + " >", new Vector2(220f, 56f), 24f);
            next.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(220f, 56f));
        }
        root.AddComponent<PlaceholderScreen>().Setup(bgm, nextScene, next);
        return root;
    }
}
