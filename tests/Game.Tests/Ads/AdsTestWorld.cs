using Engine;

namespace StreetPanic.Tests.Ads;

/// <summary>A stepped world with a window (so our advertising service counts as supported) and the advertising object.</summary>
internal sealed class AdsTestWorld
{
    public const float Frame = 1f / 60f;

    public AdsTestWorld(StandInAdSettings? serviceSettings = null, bool headless = false, SettingsStore? settings = null,
        bool withAds = true)
    {
        World = new World(new WorldOptions { IsHeadless = headless, Settings = settings ?? SettingsStore.InMemory() });
        Host = new ManualHost(World);
        World.Scenes.Register("Main", scene =>
        {
            if (withAds) Controller = AdsObjects.AddTo(scene, null, serviceSettings);
        });
        World.Boot("Main");
        Host.Step(Frame);
    }

    public World World { get; }
    public ManualHost Host { get; }
    public AdsController? Controller { get; private set; }
    public StandInAdService Service => Controller!.GetComponent<StandInAdService>()!;

    /// <summary>Settings with a quick load and a short video, for tests that play one through.</summary>
    public static StandInAdSettings Quick(float load = 0f, float video = 1f, float skipAfter = 0.5f, bool fails = false, bool enabled = true) =>
        new(enabled, fails, load, video, skipAfter);

    /// <summary>Shows one advertisement and records every result it reports.</summary>
    public List<ShowResult> Show()
    {
        var results = new List<ShowResult>();
        Controller!.ShowAds(results.Add);
        return results;
    }

    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        Assert.True(Host.StepUntil(condition, maxFrames, Frame), "condition not reached within the frames allowed");
    }
}
