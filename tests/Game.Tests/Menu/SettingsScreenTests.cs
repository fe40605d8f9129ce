/*
 * Checks the settings page through its real widgets against three places: the settings store, the
 * live object the setting controls, and the text shown. The constructor seeds the store, boots the
 * client with it and opens the page, so every test begins with the screen already showing. A
 * change is made by pointer, key or text entry, and the test then compares the stored string with
 * the live state, which must agree without a restart.
 */
using Engine;
using Engine.UI;

namespace StreetPanic.Tests.Menu;

/// <summary>The settings screen: what it shows, and each change stored at once and applied live.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly MenuWorld _w;

    public SettingsScreenTests()
    {
        // The store has to be filled before MenuWorld is built, because the music volume is taken
        // from it during startup. Seeding one volume and leaving the other unset shows both a
        // stored value and a default.
        var settings = SettingsStore.InMemory();
        settings.SetString(AudioVolumeSettings.MusicKey, "0.4");
        _w = new MenuWorld(settings);
        _w.Key(Key.Escape);
        _w.Parts.Settings.Click();
        // A frame after the page change lets the widgets take their places, since later tests aim
        // pointers at their screen rectangles.
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private SettingsScreen.Parts P => _w.SettingsParts;

    [Fact]
    public void The_screen_opens_showing_what_is_stored_and_in_effect()
    {
        Assert.True(_w.Parts.SettingsScreen.Object.ActiveInHierarchy);
        // The store and the mixer use fractions while the slider uses percent, so the stored "0.4"
        // appears as 40. The effects volume has no stored value and shows its default of 100.
        Assert.Equal(40f, P.Music.Value);
        Assert.Equal("40 %", P.MusicValue.Text);
        Assert.Equal(100f, P.Effects.Value);
        Assert.False(P.Mute.IsOn);
        Assert.False(P.FullScreen.IsOn);
        Assert.False(P.FrameRate.IsOn);
        Assert.True(P.LogButton.IsOn);
        Assert.Equal("", P.ServerAddress.Text);
        // At the name entry nobody is signed in yet: the record is only the placeholder and is not shown as a name.
        Assert.Equal(SettingsScreen.NoNameYet, P.PlayerName.Text);
        // The name comes from the account: shown, not edited.
        Assert.Null(P.PlayerName.GetComponent<UIInputField>());
    }

    [Fact]
    public void Dragging_a_volume_slider_is_heard_at_once_and_stored_when_let_go()
    {
        var events = UIEventSystem.Of(_w.World);
        // The first call presses at 90 per cent and the second moves the same held pointer to 25.
        // The release comes as a separate call below, so the time in between can be examined.
        events.ProcessPointer(0, MenuWorld.AlongSlider(P.Music, 0.9f), true);
        events.ProcessPointer(0, MenuWorld.AlongSlider(P.Music, 0.25f), true);
        Assert.Equal(0.25f, _w.World.AudioMixer.MusicVolume, 3);
        Assert.Equal("25 %", P.MusicValue.Text);
        Assert.Equal("0.4", _w.Settings.GetString(AudioVolumeSettings.MusicKey));   // nothing written mid-drag
        events.ProcessPointer(0, MenuWorld.AlongSlider(P.Music, 0.25f), false);

        // Letting go writes the value once, as the fraction 0.25 and not the 25 shown on the
        // label.
        Assert.Equal("0.25", _w.Settings.GetString(AudioVolumeSettings.MusicKey));
        Assert.Contains("Settings:MusicVolume 0.25 mixer 0.25", _w.Log.Lines);
        // Keys step the effects volume by five per cent, each step stored.
        P.Group.Select(P.Effects);
        // One Left takes the slider from 100 to 95, which is 0.95 in the mixer. A key step has no
        // release to wait for, so it is stored at once.
        _w.Key(Key.Left);
        Assert.Equal(0.95f, _w.World.AudioMixer.EffectsVolume, 3);
        Assert.Equal("0.95", _w.Settings.GetString(AudioVolumeSettings.EffectsKey));
    }

    [Fact]
    public void Mute_silences_every_channel_and_keeps_the_volumes()
    {
        _w.Click(MenuWorld.CentreOf(P.Mute));
        Assert.True(_w.World.AudioMixer.Muted);
        Assert.Equal(0f, _w.World.AudioMixer.VolumeOf(Engine.Audio.AudioChannel.Music));
        Assert.Equal(0f, _w.World.AudioMixer.VolumeOf(Engine.Audio.AudioChannel.Effects));
        // Muting brings VolumeOf to zero but leaves MusicVolume at 0.4, so unmuting needs no
        // remembered copy of the old level.
        Assert.Equal(0.4f, _w.World.AudioMixer.MusicVolume, 3);
        Assert.Equal("1", _w.Settings.GetString(AudioVolumeSettings.MutedKey));

        // A later start reads the switch back.
        var next = new World(new WorldOptions { Settings = _w.Settings });
        // A bare world on the same store stands in for the next start; Apply alone must carry the
        // stored switch into its mixer.
        AudioVolumeSettings.Apply(next);
        Assert.True(next.AudioMixer.Muted);
    }

    [Fact]
    public void The_switches_store_their_choice_and_apply_it_at_once()
    {
        var viewer = _w.World.FindComponent<LogViewer>()!;
        _w.Click(MenuWorld.CentreOf(P.FullScreen));
        _w.Click(MenuWorld.CentreOf(P.FrameRate));
        _w.Click(MenuWorld.CentreOf(P.LogButton));

        Assert.Equal("1", _w.Settings.GetString(AppController.FullScreenSetting));
        // The first flag tells that a choice was made and the second which one, so a request for
        // windowed mode differs from no request at all.
        Assert.True(_w.World.Screen.FullScreenChoiceRequested);
        Assert.True(_w.World.Screen.RequestedFullScreenChoice);
        Assert.Equal("1", _w.Settings.GetString(MenuSettings.ShowFrameRateKey));
        Assert.True(_w.Parts.FrameRate.Object.ActiveInHierarchy);
        // The log button starts switched on, so the same click that turned the other two on turns
        // this one off and stores "0".
        Assert.Equal("0", _w.Settings.GetString(LogViewer.ShowButtonSetting));
        Assert.True(viewer.BadgeHidden);
        Assert.False(viewer.ToggleButton!.Object.ActiveSelf);
    }

    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20", "192.168.1.20", false)]
    [InlineData("  game.example.org ", "game.example.org", "game.example.org", false)]
    [InlineData("", null, NetworkController.DefaultServerAddress, false)]       // empty: back to the default
    [InlineData("my server", "10.0.0.9", "10.0.0.9", true)]                    // refused: the stored one stays
    [InlineData("192.168.1.20:7777", "10.0.0.9", "10.0.0.9", true)]            // a port would be taken as the host
    public void The_server_address_is_checked_as_the_title_checks_it_and_applies_on_the_title_at_once(
        string typed, string? stored, string used, bool refused)
    {
        // Both the store and the live controller start from the same known address, so a refusal
        // can be seen to leave each of them alone.
        _w.Settings.SetString(NetworkController.ServerAddressSetting, "10.0.0.9");
        NetworkController.instance!.serverAddress = "10.0.0.9";
        P.ServerAddress.Focus();
        P.ServerAddress.Text = typed;
        _w.Key(Key.Enter);

        // HasKey separates a removed key, written as null in the rows, from one that still holds a
        // text.
        Assert.Equal(stored, _w.Settings.HasKey(NetworkController.ServerAddressSetting) ? _w.Settings.GetString(NetworkController.ServerAddressSetting) : null);
        Assert.Equal(used, NetworkController.instance.serverAddress);
        Assert.Equal(refused, P.Status.Color == MenuStyle.Problem);
        Assert.NotEqual("", P.Status.Text);
    }

    [Fact]
    public void An_address_that_is_too_long_is_refused()
    {
        P.ServerAddress.Focus();
        // Zero lifts the field's own limit on typing. Otherwise the text could be shortened before
        // it reached the length check tested here.
        P.ServerAddress.CharacterLimit = 0;
        P.ServerAddress.Text = new string('a', TitleSettings.MaxServerAddressLength + 1);
        _w.Key(Key.Enter);
        // The constructor stores no address, so a missing key proves that the refused text was not
        // written.
        Assert.False(_w.Settings.HasKey(NetworkController.ServerAddressSetting));
        Assert.Equal(MenuStyle.Problem, P.Status.Color);
    }
}
