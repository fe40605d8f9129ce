using System.Numerics;
using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// The game's scene: under "Root", the game controller with the weapon catalogue and the NPC manager, an overview camera and the sun, the city built from
/// its data file (its player spawn points are the controller's spawn points) and the HUD canvas. It carries no
/// start-up marker, so it can be opened on its own (a window preview of the HUD over the city).
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Where the camera looks over the city from while no avatar's camera has taken it.</summary>
    public static readonly Vector3 OverviewPosition = new(40f, 25f, -72f);
    public static readonly Vector3 OverviewTarget = new(-4f, 2f, -6f);

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject(TransitionController.RootObjectName);
        var game = root.AddComponent<Game>();

        var camera = scene.CreateObject("Main Camera", root);
        camera.Tag = Tags.MainCamera;
        var cam = camera.AddComponent<Camera>();
        cam.ClearColor = new Color(0.55f, 0.74f, 0.93f);
        cam.FieldOfView = 55f;
        cam.FarClip = 400f;
        camera.LocalPosition = OverviewPosition;
        camera.LocalRotation = MathX.LookRotation(OverviewTarget - OverviewPosition);
        camera.AddComponent<PlayerCamera>();

        var light = scene.CreateObject("Directional Light", root);
        light.AddComponent<DirectionalLight>();
        light.LocalRotation = MathX.Euler(52f, -35f, 0f);

        var city = GameStage.Build(scene, root, out var stageObject, out var spawnRoot);
        game.SetStage(stageObject, city);
        if (city is not null) cam.ClearColor = city.Data.SkyColor;
        game.transSpawns = spawnRoot;

        // The weapon catalogue and the NPC population live with the scene, beside its controller.
        var weapons = root.AddComponent<WeaponManager>();
        weapons.Configure(WeaponTemplates.All, Entity_Weapon.LoadOrEmpty(scene.World.Resources));
        NpcManagerSetup.AddTo(root, NetworkController.instance);

        var hud = HudBuilder.Build(root);
        game.pointerEventTriggerScreen = hud.TouchScreen;
        game.UseHud(hud);
    }
}
