/*
 * Asks the hub for scene changes and watches the fader's alpha, the loader's current scene and the
 * log as frames are stepped. An accepted transition fades to black, loads the scene, unloads the
 * previous one and fades back, and further calls to Transition are refused until alpha is exactly
 * zero. Tests of ordinary transitions therefore call FinishStartup first, while the tests of the
 * start-up fade and of early waiting requests begin on a world that has not been stepped yet.
 */
using Engine;

namespace StreetPanic.Tests.App;

/// <summary>Fading transitions through the hub, with time stepped by hand at 60 frames per second.</summary>
public sealed class TransitionTests
{
    [Fact]
    public void The_startup_fade_starts_black_and_refuses_transitions_until_it_is_exactly_clear()
    {
        using var w = new StartupWorld();
        Assert.Equal(1f, w.Hub.FaderAlpha); // black as built, before the first frame

        int frames = 0;
        while (true)
        {
            w.Step();
            frames++;
            if (w.Hub.FaderAlpha > 0f)
            {
                // Lobby is not the current scene, so a refusal here can come only from the fade
                // still running.
                Assert.False(AppController.Transition("Lobby"), $"accepted at frame {frames}, alpha {w.Hub.FaderAlpha}");
                Assert.True(frames < 60, "the start-up fade never cleared");
                continue;
            }
            Assert.Equal(0f, w.Hub.FaderAlpha);
            Assert.True(AppController.Transition("Lobby"));
            break;
        }
        // 0.5 s of scaled time at 1/60 s a frame.
        Assert.InRange(frames, 30, 31);
    }

    [Fact]
    public void The_startup_fade_follows_scaled_time()
    {
        using var w = new StartupWorld();
        w.World.Time.TimeScale = 0.5f;
        // 31 frames at half speed are about 0.26 s of scaled time, just over half of the 0.5 s
        // fade, which leaves alpha near 0.48.
        w.Step(31);
        Assert.True(w.Hub.FaderAlpha > 0.4f && w.Hub.FaderAlpha < 0.6f, $"alpha {w.Hub.FaderAlpha}");
        w.World.Time.TimeScale = 0f;
        float frozen = w.Hub.FaderAlpha;
        // With a time scale of zero these frames add no scaled time, so alpha must equal the saved
        // value without any tolerance.
        w.Step(30);
        Assert.Equal(frozen, w.Hub.FaderAlpha);
    }

    [Fact]
    public void The_startup_fade_is_linear_in_time()
    {
        using var w = new StartupWorld();
        // Each frame takes 1/30 off alpha: about 0.967 after the first and 0.5 after the
        // fifteenth, so the loop covers the first half of the fade.
        for (int k = 1; k <= 15; k++)
        {
            w.Step();
            Assert.Equal(1f - k * StartupWorld.Dt / AppController.FadeSeconds, w.Hub.FaderAlpha, 4);
        }
    }

    [Fact]
    public void A_transition_to_the_current_scene_is_refused_and_changes_nothing()
    {
        using var w = new StartupWorld();
        w.FinishStartup();
        Assert.Equal("Title", w.CurrentScene);

        Assert.False(AppController.Transition("Title"));
        w.Step(5);
        Assert.Equal(0f, w.Hub.FaderAlpha);
        Assert.Equal("Title", w.CurrentScene);
        // The missing log line shows that the request was turned down before any transition began.
        Assert.DoesNotContain("Transition:Title", w.Log.Lines);
    }

    [Fact]
    public void Requests_during_a_transition_are_refused_until_the_fade_back_ends_at_exactly_zero()
    {
        using var w = new StartupWorld();
        w.FinishStartup();
        Assert.True(AppController.Transition("Lobby"));

        // Minus one means that Lobby has not become current yet; the loop replaces it once, with
        // the alpha of the first frame on which it has.
        float alphaWhenCurrent = -1f;
        float maxAlpha = 0f;
        int frames = 0;
        // The fader is still clear before the first step, so the frame count is what lets the loop
        // start.
        while (w.Hub.FaderAlpha > 0f || frames == 0)
        {
            w.Step();
            frames++;
            maxAlpha = Math.Max(maxAlpha, w.Hub.FaderAlpha);
            if (alphaWhenCurrent < 0f && w.CurrentScene == "Lobby") alphaWhenCurrent = w.Hub.FaderAlpha;
            if (w.Hub.FaderAlpha > 0f) Assert.False(AppController.Transition("Game"), $"accepted at frame {frames}");
            Assert.True(frames < 200, "the transition never ended");
        }

        Assert.Equal(1f, maxAlpha);
        // The scene is current before the fade back has gone further than its first step.
        Assert.True(alphaWhenCurrent > 0.9f, $"alpha {alphaWhenCurrent} when the scene became current");
        // 0.5 s to black, a two-frame load, 0.5 s back.
        Assert.InRange(frames, 60, 66);
        Assert.Equal(0f, w.Hub.FaderAlpha);
        Assert.True(AppController.Transition("Game"));
        w.StepUntil(() => w.CurrentScene == "Game" && w.Hub.FaderAlpha == 0f);
    }

    [Fact]
    public void A_completed_transition_unloads_the_previous_scene_and_leaves_a_marker_under_the_main_page()
    {
        using var w = new StartupWorld();
        w.FinishStartup();
        // Start-up has left its own marker, so the list already holds one entry before the
        // transition.
        Assert.Equal(["Title"], w.MainPage.Children.Select(c => c.Name));

        AppController.Transition("Lobby");
        w.StepUntil(() => w.CurrentScene == "Lobby" && w.Hub.FaderAlpha == 0f);

        Assert.Null(w.World.Scenes.GetSceneByName("Title"));
        // Main holds the game's lasting objects and stays loaded; only the previous content scene
        // goes.
        Assert.NotNull(w.World.Scenes.GetSceneByName("Main"));
        Assert.Equal(["Title", "Lobby"], w.MainPage.Children.Select(c => c.Name));
        Assert.Contains("TransitionScene:Lobby", w.Log.Lines);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_leaves_the_screen_black_with_an_error()
    {
        using var w = new StartupWorld();
        w.FinishStartup();
        // The request is accepted although no such scene is registered: the failure shows only
        // when the load is tried, after the fade to black.
        Assert.True(AppController.Transition("Nowhere"));
        // 60 frames are twice the time of the fade to black, so a fade back would have shown by
        // now.
        w.Step(60);

        Assert.Equal(1f, w.Hub.FaderAlpha);
        Assert.Equal("Title", w.CurrentScene);
        Assert.Contains(w.Log.Errors, e => e.Contains("\"Nowhere\""));
        // Alpha stays at one after the failed load, so later requests are refused as well.
        Assert.False(AppController.Transition("Lobby"));
    }

    [Fact]
    public void A_waiting_request_made_before_the_hub_starts_is_carried_out_once_the_startup_fade_is_clear()
    {
        using var w = new StartupWorld();
        // Nothing has started yet: the hub is created but its start-up fade has not begun.
        Assert.True(AppController.TransitionWhenReady("Lobby"));
        w.StepUntil(() => w.CurrentScene == "Lobby" && w.Hub.FaderAlpha == 0f);

        var lines = w.Log.Lines.ToList();
        // The log order shows that the first scene's load came before the waiting request was
        // carried out.
        Assert.True(lines.IndexOf("LoadScene:Title") < lines.IndexOf("Transition:Lobby"));
    }

    [Fact]
    public void A_waiting_request_for_the_current_scene_ends_without_a_transition()
    {
        using var w = new StartupWorld();
        w.FinishStartup();
        // True means only that the request was taken up; once it can run, it is dropped because
        // Title is already current.
        Assert.True(AppController.TransitionWhenReady("Title"));
        w.Step(60);
        Assert.DoesNotContain("Transition:Title", w.Log.Lines);
        Assert.Equal(0f, w.Hub.FaderAlpha);
    }
}
