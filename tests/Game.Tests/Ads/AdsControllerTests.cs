/*
 * Drives AdsController.ShowAds through a stepped world and checks which ShowResult reaches the
 * callback, when, and how often. AdsTestWorld has already stepped one frame of 1/60 second when a
 * test takes over. Its Show returns at once with a list that fills as results arrive, so comparing
 * the list with a single result also proves that the callback ran only once. Tests therefore often
 * step on after the first result, to give a second one time to turn up.
 */
using Engine;

namespace StreetPanic.Tests.Ads;

public sealed class AdsControllerTests
{
    [Fact]
    public void AnAdReadyAtOnce_IsShownInTheCallsFrame_AndReportsFinishedOnce()
    {
        var world = new AdsTestWorld(AdsTestWorld.Quick(load: 0f, video: 1f));

        var results = world.Show();

        // No frame has been stepped since Show, so with a load time of 0 the video must open
        // inside the call.
        Assert.True(world.Service.IsShowing);
        Assert.True(world.Service.Overlay!.IsOpen);
        world.StepUntil(() => results.Count > 0);
        world.Host.StepFrames(120, AdsTestWorld.Frame);

        Assert.Equal([ShowResult.Finished], results);
        Assert.False(world.Service.Overlay.IsOpen);
        // One second of video plus the 120 extra frames (2 s) and the world's first frame come to
        // about 3.02 s, inside the upper bound.
        Assert.InRange(world.World.Time.RealtimeSinceStartup, 1.0, 3.5);
    }

    [Fact]
    public void AnAdThatLoadsSlowly_IsShownInTheFirstFrameItIsReady()
    {
        var world = new AdsTestWorld(AdsTestWorld.Quick(load: 0.5f, video: 2f));
        // Loading is counted from one frame back, since the world's constructor has already
        // stepped a frame.
        double readyAt = world.World.Time.RealtimeSinceStartup - AdsTestWorld.Frame + 0.5;

        var results = world.Show();
        Assert.False(world.Service.IsShowing);
        while (!world.Service.IsShowing)
        {
            // Ends the loop half a second after the due time; without it an advertisement that
            // never shows would hang the test.
            Assert.True(world.World.Time.RealtimeSinceStartup < readyAt + 0.5, "never shown");
            world.Host.Step(AdsTestWorld.Frame);
        }

        double shownAt = world.World.Time.RealtimeSinceStartup;
        // Readiness can fall between two frames, so up to one frame of delay is allowed; 1e-6
        // absorbs rounding.
        Assert.InRange(shownAt, readyAt - 1e-6, readyAt + AdsTestWorld.Frame + 1e-6);
        Assert.Empty(results);
    }

    [Fact]
    public void TheSkipButton_AppearsAfterAMoment_AndSkippingReportsSkippedOnce()
    {
        var world = new AdsTestWorld(AdsTestWorld.Quick(video: 5f, skipAfter: 1f));
        var results = world.Show();
        var overlay = world.Service.Overlay!;

        world.Host.StepSeconds(0.5f, AdsTestWorld.Frame);
        Assert.False(overlay.IsSkipShown);
        // Half of the one-second wait is left, and the hint shows it as a whole 1.
        Assert.Equal("Skip in 1", overlay.SkipHintText);

        // Brings the total to 1.1 s, just past skipAfter.
        world.Host.StepSeconds(0.6f, AdsTestWorld.Frame);
        Assert.True(overlay.IsSkipShown);
        ClickOn(world, overlay.SkipButton!);
        world.Host.StepFrames(30, AdsTestWorld.Frame);

        Assert.Equal([ShowResult.Skipped], results);
        Assert.False(overlay.IsOpen);
    }

    [Fact]
    public void AServiceSetToFail_ReportsFailedOnce_OnTheNextFrame_WithoutAVideo()
    {
        var world = new AdsTestWorld(AdsTestWorld.Quick(fails: true));

        var results = world.Show();
        Assert.Empty(results);
        world.Host.StepFrames(60, AdsTestWorld.Frame);

        Assert.Equal([ShowResult.Failed], results);
        // The overlay may not exist at all when no video was shown, which counts as closed.
        Assert.False(world.Service.Overlay?.IsOpen ?? false);
    }

    // Headless (no window to show a video in), or in a window with the service switched off by its setting.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AnUnsupportedService_ReportsFailedAtOnce_WhenSetSo(bool headless, bool switchedOff)
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(AdsSettings.LoadSecondsKey, "0");
        if (switchedOff) settings.SetString(AdsSettings.EnabledKey, "false");
        // With no explicit service settings, the values put in the store above decide. The row
        // with a window and the switch off shows that the setting alone is enough to make the
        // service unsupported.
        var world = new AdsTestWorld(serviceSettings: null, headless, settings);
        using var log = new LogCapture(LogScope.AllThreads);

        var results = world.Show();

        Assert.False(world.Service.IsSupported);
        Assert.False(world.Service.IsInitialized);
        // Checked before stepping: here the failure arrives inside the call, while a supported
        // service that is set to fail reports it in a later frame.
        Assert.Equal([ShowResult.Failed], results);
        world.Host.StepFrames(60, AdsTestWorld.Frame);
        Assert.Equal([ShowResult.Failed], results);
        Assert.Contains("ShowAds", log.Lines);
    }

    [Fact]
    public void AnUnsupportedService_NeverCallsBack_WhenNotSetToReportFailures()
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(AdsSettings.FailWhenUnavailableKey, "false");
        var world = new AdsTestWorld(AdsTestWorld.Quick(enabled: false), settings: settings);
        using var log = new LogCapture(LogScope.AllThreads);

        var results = world.Show();
        // 600 frames are ten seconds of world time. A caller under this setting must not wait for
        // a result in order to go on.
        world.Host.StepFrames(600, AdsTestWorld.Frame);

        Assert.Empty(results);
        Assert.Contains("ShowAds", log.Lines);
    }

    [Fact]
    public void TwoShowsAtOnce_EachGetOneResult_OneAfterTheOther()
    {
        var world = new AdsTestWorld(AdsTestWorld.Quick(load: 0.2f, video: 0.5f));
        // Outlasts the 0.2 s load, so the first showing can start inside its call.
        world.Host.StepSeconds(0.3f, AdsTestWorld.Frame);

        var first = world.Show();
        var second = world.Show();
        Assert.True(world.Service.IsShowing);
        world.StepUntil(() => first.Count > 0);
        // The second request is still waiting when the first reports, so the showings do not
        // overlap or share a result.
        Assert.Empty(second);
        world.StepUntil(() => second.Count > 0);
        world.Host.StepFrames(60, AdsTestWorld.Frame);

        Assert.Equal([ShowResult.Finished], first);
        Assert.Equal([ShowResult.Finished], second);
    }

    [Fact]
    public void TheResult_ReachesTheCallbackOnTheThreadThatRunsTheWorld()
    {
        var world = new AdsTestWorld(AdsTestWorld.Quick(video: 0.5f));
        int? thread = null;

        world.Controller!.ShowAds(_ => thread = Environment.CurrentManagedThreadId);
        world.StepUntil(() => thread.HasValue);

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void AServiceSwitchedOffDuringAShowing_ReportsFailed()
    {
        var world = new AdsTestWorld(AdsTestWorld.Quick(video: 5f));
        var results = world.Show();
        world.Host.StepFrames(10, AdsTestWorld.Frame);

        world.Controller!.Object.SetActive(false);

        // No frame is stepped after the object is switched off, so the pending callback has to be
        // answered during SetActive itself.
        Assert.Equal([ShowResult.Failed], results);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheControllerInitialisesTheServiceFromTheSettings(bool testMode)
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(AdsSettings.GameIdKey, "app-1234");
        settings.SetString(AdsSettings.TestModeKey, testMode ? "true" : "false");
        // Two sources meet here: the store gives the controller its game id and test mode, while
        // Quick gives the service its timings.
        var world = new AdsTestWorld(AdsTestWorld.Quick(video: 2f), settings: settings);

        Assert.Same(world.Controller, AdsController.instance);
        Assert.Equal("app-1234", world.Controller!.GameId);
        Assert.True(world.Service.IsInitialized);
        Assert.Equal(testMode, world.Service.IsTestMode);
        world.Show();
        Assert.Equal(testMode, world.Service.Overlay!.IsTestBadgeShown);
    }

    [Fact]
    public void TheControllerSurvivesSceneChanges()
    {
        var world = new AdsTestWorld(AdsTestWorld.Quick());
        world.World.Scenes.Register("Other", _ => { });

        // A load that is not additive replaces the scene the controller was created in, which
        // would normally take its objects along.
        world.World.Scenes.LoadAsync("Other", additive: false);
        world.Host.StepFrames(5, AdsTestWorld.Frame);

        Assert.True(Component.IsAlive(world.Controller));
        Assert.Same(world.Controller, AdsController.instance);
    }

    /// <summary>
    /// Presses and releases at the element's centre, with a frame after each, so the interface sees
    /// the pointer down in one frame and up in the next. Setting both before a single step would
    /// leave only the release to be seen.
    /// </summary>
    private static void ClickOn(AdsTestWorld world, Component element)
    {
        var center = element.GetComponent<Engine.UI.UIRect>()!.ScreenRect.Center;
        world.World.Input.SetPointer(0, center, true);
        world.Host.Step(AdsTestWorld.Frame);
        world.World.Input.SetPointer(0, center, false);
        world.Host.Step(AdsTestWorld.Frame);
    }
}
