using System.Globalization;
using Engine;
using Engine.UI;
using StreetPanic.Tests.Account;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>The start button: one advertisement, then the lobby, whatever the advertisement's result.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class TitleStartTests(AccountServiceFixture service)
{
    /// <summary>
    /// The member names are compared with the logged result text, as in "Advertising: Skipped", so
    /// they must match it letter for letter.
    /// </summary>
    public enum Outcome { Finished, Skipped, Failed }

    /// <summary>A drawing world (so our advertising service works) whose player has signed up and signed in.</summary>
    private TitleWorld SignedInDrawingWorld(bool adFails)
    {
        var settings = SettingsStore.InMemory();
        // The times are in seconds: a video of 2 seconds leaves room to act while it plays, and
        // skipping opens after 0.5, well before its end.
        settings.SetString(AdsSettings.LoadSecondsKey, "0.2");
        settings.SetString(AdsSettings.VideoSecondsKey, "2");
        settings.SetString(AdsSettings.SkipAfterSecondsKey, "0.5");
        settings.SetString(AdsSettings.StandInFailsKey, adFails ? "true" : "false");
        var w = new TitleWorld(service.Url, settings, headless: false);
        w.StepUntilNameEntry();
        w.EnterName("Starter");
        w.StepUntilSignedIn();
        return w;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_or_a_gamepads_south_button_presses_the_start_button_once_it_is_usable(bool gamepad)
    {
        using var w = SignedInDrawingWorld(adFails: false);
        var press = w.World.AddSystem(new OnePress(gamepad));
        // The first step polls the press and the second the release, after which Done is true.
        w.Step(2);
        Assert.Contains("ShowAds", w.Log.Lines);
        Assert.True(press.Done);
    }

    // Presses Enter, or the gamepad's south button, in the next input poll and lets go in the one after.
    private sealed class OnePress(bool gamepad) : IWorldSystem
    {
        private int _frame;
        public bool Done => _frame > 1;
        public int Order => SystemOrder.Input;

        public void Poll(World world)
        {
            // True on the first poll only; each later poll writes the released state again.
            bool down = _frame++ == 0;
            if (gamepad) world.Input.SetGamepadButton(GamepadButton.South, down);
            else world.Input.SetKey(Key.Enter, down);
        }
    }

    [Fact]
    public void Escape_or_Start_while_the_advertisement_plays_opens_no_menu_unseen_under_it()
    {
        using var w = SignedInDrawingWorld(adFails: false);
        var ads = (StandInAdService)AdsController.instance!.Service!;
        var menu = w.World.FindComponent<GameMenu>()!;
        w.StartButton.Click();
        w.StepUntil(() => ads.IsShowing, "the advertisement");

        foreach (var press in new Action<World, bool>[]
        {
            (world, down) => world.Input.SetKey(Key.Escape, down),
            (world, down) => world.Input.SetGamepadButton(GamepadButton.Start, down),
        })
        {
            var tap = w.World.AddSystem(new Tap(press));
            // Three steps cover the press, the release and one frame more for a late reaction.
            w.Step(3);
            Assert.True(tap.Done);
            // The video must still be running, or a closed menu would prove nothing about this
            // moment.
            Assert.True(ads.IsShowing);
            Assert.False(menu.IsOpen, "a menu opened under the advertisement");
            Assert.False(PlayerInputHold.IsHeld(w.World));
        }

        // Once the advertisement is over, Escape opens the menu as anywhere else.
        w.StepUntil(() => !ads.IsShowing, "the end of the advertisement");
        w.World.AddSystem(new Tap((world, down) => world.Input.SetKey(Key.Escape, down)));
        w.Step(3);
        Assert.True(menu.IsOpen);
    }

    // Holds a key or button down in the next input poll and lets go in the one after.
    private sealed class Tap(Action<World, bool> press) : IWorldSystem
    {
        private int _frame;
        public bool Done => _frame > 1;
        public int Order => SystemOrder.Input;

        public void Poll(World world)
        {
            // Taps from earlier rounds are still registered. Without this return the first Escape
            // tap would keep writing "released" and could cancel the later Escape press that has
            // to open the menu.
            if (_frame > 1) return;
            press(world, _frame++ == 0);
        }
    }

    [Theory]
    [InlineData(Outcome.Finished)]
    [InlineData(Outcome.Skipped)]
    [InlineData(Outcome.Failed)]
    public void Start_ShowsOneAdvertisement_AndEveryResultLeadsToTheLobby(Outcome outcome)
    {
        using var w = SignedInDrawingWorld(adFails: outcome == Outcome.Failed);
        var ads = (StandInAdService)AdsController.instance!.Service!;

        w.StartButton.Click();
        Assert.Contains("ShowAds", w.Log.Lines);
        // A failing advertisement never gets as far as showing, so waiting for it would run out.
        if (outcome != Outcome.Failed)
        {
            w.StepUntil(() => ads.IsShowing, "the advertisement");
            // Nothing moves on while it plays.
            w.Step(20);
            Assert.DoesNotContain("Transition:Lobby", w.Log.Lines);
            if (outcome == Outcome.Skipped)
            {
                // The skip button appears only after its delay, so it cannot be clicked straight
                // away.
                w.StepUntil(() => ads.Overlay!.IsSkipShown, "the skip button");
                ads.Overlay!.SkipButton!.Click();
            }
        }
        w.StepUntil(() => w.Log.Lines.Contains("Transition:Lobby"), "the transition to the lobby");

        var lines = w.Log.Lines.ToList();
        // IndexOf gives -1 for a missing line, hence the check against zero before the order is
        // compared. The result has to be logged before the transition.
        int result = lines.IndexOf("Advertising: " + outcome);
        Assert.True(result >= 0 && result < lines.IndexOf("Transition:Lobby"), string.Join('\n', lines));
        Assert.Single(lines, l => l == "ShowAds");
        w.StepUntilSceneIsIn(LobbyScene.Name);
    }

    [Fact]
    public void Pressing_start_again_while_the_advertisement_plays_asks_for_no_second_one()
    {
        using var w = SignedInDrawingWorld(adFails: false);
        var ads = (StandInAdService)AdsController.instance!.Service!;

        w.StartButton.Click();
        w.StepUntil(() => ads.IsShowing, "the advertisement");
        w.StartButton.Click();
        w.Step(5);

        // A second request would have failed at once beside the playing video and opened the lobby under it.
        Assert.Single(w.Log.Lines, l => l == "ShowAds");
        Assert.DoesNotContain("Transition:Lobby", w.Log.Lines);
        Assert.True(ads.IsShowing);

        // The video is left to run out, so its single result is Finished.
        w.StepUntilSceneIsIn(LobbyScene.Name);
        Assert.Single(w.Log.Lines, l => l == "Advertising: Finished");
    }

    [Fact]
    public void Without_an_advertising_service_the_failed_result_leads_to_the_lobby_at_once()
    {
        using var w = new TitleWorld(service.Url);
        w.StepUntilNameEntry();
        w.EnterName("Headless");
        w.StepUntilSignedIn();

        w.StartButton.Click();

        // No step lies between the click and these checks: the failure is reported and the
        // transition begun within the click itself.
        Assert.Contains("ShowAds: no advertising service here; reporting Failed", w.Log.Lines);
        Assert.Contains("Transition:Lobby", w.Log.Lines);
        w.StepUntilSceneIsIn(LobbyScene.Name);
    }

    [Fact]
    public void Before_the_sign_in_the_start_button_cannot_be_pressed()
    {
        using var w = new TitleWorld(AccountServiceFixture.Unreachable);
        w.StepUntilNameEntry();

        w.StartButton.Click();
        // Thirty frames give a wrongly accepted press time to show itself.
        w.Step(30);

        Assert.DoesNotContain("ShowAds", w.Log.Lines);
        Assert.Equal(TitleScene.Name, w.CurrentScene);
    }

    [Fact]
    public void Back_on_the_title_after_a_game_the_screen_starts_afresh_with_a_new_sign_in_and_music()
    {
        using var w = new TitleWorld(service.Url);
        w.StepUntilNameEntry();
        w.EnterName("Again");
        w.StepUntilSignedIn();
        w.StartButton.Click();
        w.StepUntilSceneIsIn(LobbyScene.Name);
        // Counted once the lobby is in, so only music started after this point adds to it.
        int musicBefore = TitleMusicStarts(w);

        Assert.True(AppController.Transition(TitleScene.Name));
        // Looked at as soon as the new title is current: its sign-in may finish during the fade back.
        w.StepUntil(() => w.CurrentScene == TitleScene.Name && w.Title is not null, "the title to be current again");
        // Sign-in state belongs to the new title object, so the button is locked again although
        // the player signed in earlier.
        Assert.False(w.TitleOrFail.IsSignin);
        Assert.False(w.StartButton.Interactable);
        w.StepUntilSignedIn();

        Assert.False(w.NameEntryShown);
        // One line per sign-in. The second carries the same name though none was entered again.
        Assert.Equal(2, w.Log.Lines.Count(l => l == "Login playerName:Again"));
        Assert.Equal(musicBefore + 1, TitleMusicStarts(w));
        Assert.True(w.StartButton.Interactable);
    }

    /// <summary>
    /// Counts starts from this source whatever the clip, so it is meaningful as a difference
    /// between two moments.
    /// </summary>
    internal static int TitleMusicStarts(TitleWorld w) =>
        w.Audio.Events.Count(e => e.Kind == Engine.Audio.AudioEventKind.Play && e.Source == "AudioController");
}
