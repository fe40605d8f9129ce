using Engine;

namespace StreetPanic;

/// <summary>
/// "Demo:ad": our advertising service showing its video over and over (each result is logged), to look at the
/// video and its skip button without going through the title screen. The service's settings apply, except that
/// the advertisement loads quickly.
/// </summary>
public static class AdDemoScene
{
    public const string SceneName = "Demo:ad";
    public const float DemoLoadSeconds = 0.3f;

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Root");
        var settings = StandInAdSettings.FromSettings(scene.World.Settings) with { LoadSeconds = DemoLoadSeconds };
        var ads = AdsObjects.AddTo(scene, root, settings);
        ads.Object.AddComponent<AdDemoDriver>();
    }
}
