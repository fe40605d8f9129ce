using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The base scene, loaded for the whole run: the hub, the scene loader, the network controller, the audio
/// service, the objects of the account and advertising services, the hub's canvas (main page, popup root,
/// debug controls and the full-screen fader), the in-game log viewer and, on a client, the menu that Escape
/// opens.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";
    /// <summary>Above every content scene's canvas; below the log viewer's.</summary>
    public const int HubCanvasOrder = 100;

    public static void Build(Scene scene)
    {
        var world = scene.World;
        // The dedicated server plays no sound, so it makes no clips.
        var sounds = AppMode.IsServer(world) ? null : GameSounds.Shared;

        var hubObject = scene.CreateObject("AppController");
        var hub = hubObject.AddComponent<AppController>();
        hubObject.AddComponent<AudioSource>().Channel = AudioChannel.Effects;

        scene.CreateObject("TransitionController").AddComponent<TransitionController>();
        scene.CreateObject("NetworkController").AddComponent<NetworkController>();
        var audioObject = BuildAudio(scene, world, sounds);
        // The account and advertising services; clients look for the account service on the game server's host.
        var accountObject = scene.CreateObject("Mbaas");
        var adsObject = scene.CreateObject("AdsController");
        AccountObjects.Equip(accountObject, adsObject, () => NetworkController.instance?.serverAddress);

        // Every completed load leaves an empty marker named after its scene under the main page.
        var mainPage = scene.CreateObject("MainPage");

        var canvas = UIBuild.Canvas(scene, "AppCanvas", HubCanvasOrder);
        var popupRoot = UIBuild.Rect(canvas.Object, "PopupRoot");
        var debugRoot = BuildDebugRoot(canvas.Object);
        var fader = UIBuild.Image(canvas.Object, "ImageFader", Color.Black);
        fader.RaycastTarget = true;

        var reporter = scene.CreateObject("Reporter");
        var logViewer = reporter.AddComponent<LogViewer>();
        reporter.SetActive(false);

        // The dedicated server has no one to show a menu to.
        if (!AppMode.IsServer(world)) scene.CreateObject("GameMenu").AddComponent<GameMenu>().Setup(logViewer);

        hub.Setup(mainPage, fader, [sounds?.Ok], TitleScene.Name, PopupTemplate.Build(), popupRoot, debugRoot, reporter);
        hub.SetClientOnlyServices(adsObject, audioObject, accountObject);
    }

    private static SceneObject BuildAudio(Scene scene, World world, GameSounds? sounds)
    {
        var obj = scene.CreateObject("AudioController");
        var music = obj.AddComponent<AudioSource>();
        music.Channel = AudioChannel.Music;
        music.Loop = true;
        obj.AddComponent<AudioController>().Setup(
            Entity_Voice.LoadOrEmpty(world.Resources), sounds?.Voices ?? [],
            Entity_Bgm.LoadOrEmpty(world.Resources), sounds?.Bgms ?? [],
            Entity_Se.LoadOrEmpty(world.Resources), sounds?.Ses ?? []);
        return obj;
    }

    // Developer read-outs, hidden when the hub starts.
    private static UIRect BuildDebugRoot(SceneObject canvas)
    {
        var root = UIBuild.Rect(canvas, "DebugRoot");
        var fps = UIBuild.Text(root.Object, "Fps", "", 18f, TextAlign.TopLeft);
        fps.GetComponent<UIRect>()!.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(8f, -8f), new Vector2(160f, 24f));
        fps.Object.AddComponent<FpsCounter>();
        return root;
    }
}
