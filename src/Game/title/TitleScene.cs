using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The title screen's scene: under "Root", the <see cref="Title"/> controller, the camera circling the city, the
/// sun, and the canvas with the title art, the start button, the name entry and the developer panel. Headless
/// runs (the dedicated server, bots, tests) leave the city out: nothing is drawn there.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";

    public static void Build(Scene scene)
    {
        // Lets this scene be opened first: the start-up hook then boots through the base scene instead.
        scene.CreateObject("AppStarter").AddComponent<AppStarter>();

        var root = scene.CreateObject(TransitionController.RootObjectName);
        var title = root.AddComponent<Title>();
        TitleBackdrop.Build(scene, root, withCity: !scene.World.IsHeadless);
        var parts = TitleCanvas.Build(root);
        title.Setup(parts);

        // The developer panel's buttons report to the controller's click handler.
        foreach (var button in new[] { parts.ButtonServer, parts.ButtonClient, parts.ButtonSetIp })
            WireToTitle(title, button);
    }

    private static void WireToTitle(Title title, UIButton button) => button.OnClick.AddListener(() => title.OnButtonClick(button));
}
