using System.Numerics;
using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// The character viewer ("--demo viewer"), outside the game's scene flow: the player's character on a round
/// stage, lit from the front, the orbit camera "Main Camera" around a target at the character's waist, and the
/// viewer's controls. No start-up hook sends it to the base scene.
/// </summary>
public static class ViewerScene
{
    public const string SceneName = "Demo:viewer";
    public const string TargetName = "Camera Target";

    /// <summary>The point the camera orbits at first: the character's waist.</summary>
    public static readonly Vector3 TargetPosition = new(0f, 0.95f, 0f);

    public static readonly Color Backdrop = Color.FromBytes(58, 66, 82);

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Root");
        BuildStage(scene, root);

        var light = scene.CreateObject("Directional Light", root);
        // From above and in front of the character, a little from its right: the face is lit, the sides shaded.
        light.Rotation = MathX.Euler(42f, 200f, 0f);
        var sun = light.AddComponent<DirectionalLight>();
        sun.Intensity = 1.05f;
        sun.Ambient = new Color(0.46f, 0.48f, 0.55f);

        var target = scene.CreateObject(TargetName, root);
        target.Position = TargetPosition;

        var cameraObject = scene.CreateObject(CoolPivraEdit.MainCameraName, root);
        cameraObject.Tag = Tags.MainCamera;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.ClearColor = Backdrop;
        var orbit = cameraObject.AddComponent<EditCamera>();
        orbit.target = target;
        orbit.PlaceCamera();
        cameraObject.AddComponent<ViewerCameraControls>().editCamera = orbit;

        var viewer = scene.CreateObject("CoolPivraEdit", root);
        viewer.AddComponent<CoolPivraEdit>().chara = CharacterTemplates.Player;
        Log.Info("Viewer: built");
    }

    private static void BuildStage(Scene scene, SceneObject root)
    {
        var floor = scene.CreateObject("Floor", root);
        floor.LocalScale = new Vector3(40f, 1f, 40f);
        var floorShape = floor.AddComponent<ShapeRenderer>();
        floorShape.Shape = Shape.Plane;
        floorShape.SharedMaterial = new Material("Viewer Floor", Color.FromBytes(64, 70, 84));

        var stage = scene.CreateObject("Stage", root);
        stage.LocalPosition = new Vector3(0f, 0.02f, 0f);
        stage.LocalScale = new Vector3(2.4f, 0.04f, 2.4f);
        var stageShape = stage.AddComponent<ShapeRenderer>();
        stageShape.Shape = Shape.Cylinder;
        stageShape.SharedMaterial = new Material("Viewer Stage", Color.FromBytes(128, 124, 118));
    }
}
