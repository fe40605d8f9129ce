using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The lobby's scene: "Root" with a camera, a canvas with the heading and the player list (a scroll view and
/// its hidden row template), and the <see cref="Lobby"/> controller.
/// </summary>
public static class LobbyScene
{
    public const string Name = "Lobby";

    public static void Build(Scene scene)
    {
        // Lets this scene be opened first: the start-up hook then boots through the base scene instead.
        scene.CreateObject("AppStarter").AddComponent<AppStarter>();

        var root = scene.CreateObject(TransitionController.RootObjectName);
        var camera = scene.CreateObject("Main Camera", root);
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>().ClearColor = new Color(0.07f, 0.1f, 0.16f);
        // Avatars arrive at the origin while a client waits here; the camera looks up at nothing, far above them.
        camera.LocalPosition = new Vector3(0f, 400f, 0f);
        camera.LocalRotation = MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ);

        var canvas = UIBuild.Canvas(root, "Canvas");
        var heading = UIBuild.Text(canvas.Object, "Title", "LOBBY", 56f, TextAlign.Center);
        heading.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(600f, 70f));

        var panel = UIBuild.Rect(canvas.Object, "PanelLobby");
        panel.Place(UIBuild.Center, UIBuild.Center, new Vector2(0f, -30f), new Vector2(420f, 320f));
        var view = UIBuild.ScrollView(panel.Object, "ScrollRectLobby", new Color(0f, 0f, 0f, 0.45f));

        var lobby = root.AddComponent<Lobby>();
        lobby._scrollRectLobby = view;
        lobby._itemBaseLobby = BuildRowTemplate(panel.Object);
    }

    // A hidden row outside the list: copies of it become the list's rows.
    private static SceneObject BuildRowTemplate(SceneObject parent)
    {
        var row = UIBuild.Image(parent, "ItemBaseLobby", new Color(1f, 1f, 1f, 0.1f));
        row.GetComponent<UIRect>()!.SizeDelta = new Vector2(0f, 36f);
        UIBuild.Text(row.Object, "TextName", "", 22f, TextAlign.Left).GetComponent<UIRect>()!.Stretch(left: 12f);
        row.Object.SetActive(false);
        return row.Object;
    }
}
