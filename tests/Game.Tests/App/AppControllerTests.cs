/*
 * Follows AppController from the building of a StartupWorld through the frames after it. The hub's
 * start runs in the first Step, so tests look at the state before or after that step depending on
 * what they check. The static helpers work through AppController.Instance, which is why one test
 * runs a bare world without a hub. Log lines and recorded audio events stand as evidence for what
 * cannot be read from the objects.
 */
using Engine;
using Engine.Audio;

namespace StreetPanic.Tests.App;

/// <summary>The hub's start, its server-mode switch, its sound effects and its helpers.</summary>
public sealed class AppControllerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Client_only_services_are_off_from_the_hubs_start_in_server_mode_only(bool server)
    {
        using var w = new StartupWorld(server ? ["-server"] : []);
        w.Step();

        foreach (var name in new[] { "AdsController", "AudioController", "Mbaas" })
            Assert.Equal(!server, w.World.FindObject(name)!.ActiveSelf);
        // Other code reaches audio through this static, so in server mode it has to be null and
        // callers must allow for that.
        Assert.Equal(server, AudioController.Instance is null);
        Assert.True(w.Hub.Object.ActiveSelf);
    }

    [Fact]
    public void The_hub_start_hides_the_debug_controls_and_shows_the_log_viewer()
    {
        using var w = new StartupWorld();
        var reporter = w.World.FindObject("Reporter")!;
        // Establishes that the viewer's object is off before the hub starts; otherwise the check
        // after the step would prove nothing.
        Assert.False(reporter.ActiveSelf);
        w.Step();

        Assert.False(w.World.FindObject("DebugRoot")!.ActiveSelf);
        // ActiveInHierarchy also needs the parents to be active. The object being on is separate
        // from the viewer being open, which it is not yet.
        Assert.True(reporter.ActiveInHierarchy);
        var viewer = reporter.GetComponent<LogViewer>()!;
        Assert.False(viewer.IsOpen);
    }

    [Fact]
    public void The_server_reaches_the_lobby_through_the_title_and_a_client_stays_on_the_title()
    {
        using var server = new StartupWorld("-server");
        // Waits for the fader as well, so the transition has ended and not merely switched scenes.
        server.StepUntil(() => server.CurrentScene == "Lobby" && server.Hub.FaderAlpha == 0f, maxFrames: 180);
        Assert.True(server.Log.IndexOf("LoadScene:Title") < server.Log.IndexOf("Transition:Lobby"));
        // Both worlds would otherwise be alive at once and compete for the static hub instance.
        // The using declaration disposes this one again at the end of the method, so Dispose must
        // bear a second call.
        server.Dispose();

        using var client = new StartupWorld();
        client.Step(180);
        Assert.Equal("Title", client.CurrentScene);
        Assert.DoesNotContain("Transition:Lobby", client.Log.Lines);
    }

    /// <summary>
    /// Only the exact text "1" turns full screen on; "true" and a missing setting both leave it
    /// off.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("true", false)]
    public void The_hub_asks_for_a_960_by_540_screen_in_full_screen_only_when_the_setting_says_1(string? stored, bool fullScreen)
    {
        var settings = SettingsStore.InMemory();
        if (stored is not null) settings.SetString(AppController.FullScreenSetting, stored);
        using var w = new StartupWorld([], null, settings);

        // There is no Step before this, so the request is already made while the world is being
        // built.
        Assert.True(w.World.Screen.ResolutionRequested);
        Assert.Equal(960, w.World.Screen.RequestedWidth);
        Assert.Equal(540, w.World.Screen.RequestedHeight);
        Assert.Equal(fullScreen, w.World.Screen.RequestedFullScreen);
    }

    [Fact]
    public void PlaySoundEffect_Ok_plays_the_first_hub_clip_as_overlapping_one_shots()
    {
        using var w = new StartupWorld();
        w.Step();
        // Drops what startup played, so the count below covers just the two calls.
        w.Audio.Events.Clear();

        AppController.PlaySoundEffect(AppController.SEType.Ok);
        AppController.PlaySoundEffect(AppController.SEType.Ok);

        Assert.Equal(2, w.Audio.Events.Count);
        Assert.All(w.Audio.Events, e =>
        {
            Assert.Equal(AudioEventKind.OneShot, e.Kind);
            Assert.Equal("AppController", e.Source);
            Assert.Equal(GameSounds.SeOk, e.Clip);
        });
    }

    [Fact]
    public void DestroyChildObjects_empties_the_parent_at_once_and_destroys_the_children_at_the_end_of_the_frame()
    {
        using var w = new StartupWorld();
        w.Step();
        var parent = w.World.CreateObject("List");
        // The array keeps hold of the rows, which can no longer be reached through the parent once
        // it is emptied.
        var rows = Enumerable.Range(0, 3).Select(i => w.World.CreateObject("Row" + i, parent)).ToArray();

        AppController.DestroyChildObjects(parent);

        // Emptying at once lets a list be refilled in the same frame without old rows among the
        // new, while code still holding a row finds it alive until the frame ends.
        Assert.Equal(0, parent.ChildCount);
        Assert.All(rows, r => Assert.False(r.IsDestroyed));
        w.Step();
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
    }

    [Fact]
    public void Without_a_hub_the_static_helpers_do_nothing()
    {
        var host = new ManualHost(new World());
        host.World.Scenes.Register("Empty", s => s.CreateObject("Root"));
        host.World.Boot("Empty");
        host.Step();

        Assert.Null(AppController.Instance);
        Assert.False(AppController.Transition("Title"));
        Assert.False(AppController.TransitionWhenReady("Title"));
        AppController.PlaySoundEffect(AppController.SEType.Ok);
        var parent = host.World.CreateObject("Parent");
        host.World.CreateObject("Child", parent);
        AppController.DestroyChildObjects(parent);
        // The child stays although the parent was passed in, because the helper needs the hub to
        // do its work.
        Assert.Equal(1, parent.ChildCount);
        Assert.Empty(((RecordingAudioBackend)host.World.Audio).Events);
    }

    [Fact]
    public void The_colour_fader_keeps_the_colour_read_first_and_calls_back_once_then_ends_a_frame_later()
    {
        using var w = new StartupWorld();
        w.FinishStartup();
        var fader = w.World.FindObject("ImageFader")!.GetComponent<Engine.UI.UIImage>()!;
        // Three different channel values show up a swapped or overwritten channel; only alpha
        // should move, from 0 to 0.5.
        fader.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        int calls = 0;
        // The routine takes its first step when it is started, then one a frame; 0.09 s at 1/60 s is passed
        // on the sixth step, which clamps to the end.
        var handle = w.Hub.StartRoutine(w.Hub.ColorFader(0.5f, 0.09f, () => calls++));
        // With the step taken at the start these make five, about 0.083 s, still short of 0.09.
        // The next one reaches 0.1 s.
        w.Step(4);
        Assert.Equal(0, calls);
        Assert.False(handle.IsDone);
        w.Step();
        Assert.Equal(1, calls);
        Assert.Equal(0.5f, w.Hub.FaderAlpha, 5);
        Assert.Equal((0.2f, 0.4f, 0.6f), (fader.Color.R, fader.Color.G, fader.Color.B));
        // The callback comes one frame before the routine is done, so code that waits on the
        // handle resumes later than the callback.
        Assert.False(handle.IsDone);
        w.Step();
        Assert.True(handle.IsDone);
        Assert.Equal(1, calls);
    }
}
