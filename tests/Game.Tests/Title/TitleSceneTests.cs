/*
 * Loads the title scene in a fresh TitleWorld for each case and checks the resulting objects,
 * texts, sounds and log lines. The worlds are given AccountServiceFixture.Unreachable, so no case
 * needs the shared account service and the class stays outside its collection. Client cases look
 * at the scene right after FinishStartup; the server case steps on until the lobby is current.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using StreetPanic.Tests.Account;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>The title scene as it is loaded: what survives, what shows, what plays, on a client and on the server.</summary>
public sealed class TitleSceneTests
{
    [Fact]
    public void Only_Root_survives_and_it_holds_the_controller_the_circling_camera_and_the_canvas()
    {
        using var w = new TitleWorld(AccountServiceFixture.Unreachable);
        w.FinishStartup();

        var scene = w.World.Scenes.GetSceneByName(TitleScene.Name)!;
        // Assert.Single fails on a second root object as well as on none, and hands back the one
        // it found.
        var root = Assert.Single(scene.RootObjects);
        Assert.Equal("Root", root.Name);
        Assert.NotNull(root.GetComponent<global::StreetPanic.Title>());
        var camera = root.GetComponentsInChildren<Camera>().Single();
        Assert.Equal(Tags.MainCamera, camera.Object.Tag);
        Assert.NotNull(camera.GetComponent<TitleCameraOrbit>());
        Assert.Single(root.GetComponentsInChildren<UICanvas>());
    }

    [Fact]
    public void The_title_art_spells_the_game_name_and_the_start_button_waits_for_the_sign_in()
    {
        using var w = new TitleWorld(AccountServiceFixture.Unreachable);
        w.FinishStartup();

        var root = w.World.Scenes.GetSceneByName(TitleScene.Name)!.RootObjects.Single();
        var texts = root.GetComponentsInChildren<UIText>().Select(t => t.Text).ToList();
        Assert.Contains("Street Panic", texts);
        Assert.Equal("START", w.StartButton.Object.GetComponentsInChildren<UIText>().Single().Text);
        // The button is shown but refuses presses: it is active and enabled while Interactable is
        // still false.
        Assert.False(w.StartButton.Interactable);
        Assert.True(w.StartButton.IsActiveAndEnabled);
    }

    [Fact]
    public void On_a_client_the_title_music_starts_with_the_screen()
    {
        using var w = new TitleWorld(AccountServiceFixture.Unreachable);
        w.FinishStartup();

        // The filter looks at the kind only, so a second sound from any source during startup
        // would fail here too.
        var play = Assert.Single(w.Audio.Events, e => e.Kind == Engine.Audio.AudioEventKind.Play);
        Assert.Equal("AudioController", play.Source);
        Assert.Equal(TitleMusicClip(w), play.Clip);
    }

    [Fact]
    public void On_the_server_the_title_plays_no_music_and_signs_nobody_in()
    {
        using var w = new TitleWorld(AccountServiceFixture.Unreachable, args: ["-server"]);
        // The server gets there with no click or name from the test, within a limit of 600 steps.
        Assert.True(w.Host.StepUntil(() => w.CurrentScene == LobbyScene.Name, 600, TitleWorld.Dt), "the server did not reach the lobby");

        Assert.DoesNotContain(w.Audio.Events, e => e.Kind == Engine.Audio.AudioEventKind.Play);
        Assert.Empty(w.Popups);
        Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("Login playerName:", StringComparison.Ordinal));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_drawing_client_sees_the_city_behind_the_title_and_a_headless_one_does_not_build_it()
    {
        // The block disposes the drawing world before the headless one is made, so the two are not
        // alive together.
        using (var drawing = new TitleWorld(AccountServiceFixture.Unreachable, headless: false))
        {
            drawing.FinishStartup();
            var root = drawing.World.Scenes.GetSceneByName(TitleScene.Name)!.RootObjects.Single();
            // SingleOrDefault gives null for no city and throws for two, so exactly one passes.
            Assert.NotNull(root.Children.SingleOrDefault(c => c.Name == "City"));
        }
        using var headless = new TitleWorld(AccountServiceFixture.Unreachable);
        headless.FinishStartup();
        var headlessRoot = headless.World.Scenes.GetSceneByName(TitleScene.Name)!.RootObjects.Single();
        Assert.DoesNotContain(headlessRoot.Children, c => c.Name == "City");
    }

    private static string TitleMusicClip(TitleWorld w)
    {
        // The expected clip is looked up by id in the first sheet, so renaming the clip in the
        // table does not break the test. First throws when no row has the id.
        var table = Entity_Bgm.LoadOrEmpty(w.World.Resources);
        return table.sheets[0].list.First(r => r.id == (int)Constant.BgmId.Title).name;
    }
}
