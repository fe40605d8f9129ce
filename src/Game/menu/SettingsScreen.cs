using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The settings screen. Each control shows the stored setting when the screen opens and stores a change at once,
/// applying it live: the volumes (0-100 %, heard while the slider moves, stored when it is let go) and the mute
/// switch through the mixer, full screen through the window, the frame rate read-out and the log button on the
/// screen, and the server address ("ServerAddress", checked as the title checks it; an address that cannot be
/// one is refused with a message and not stored). The player's name is shown, not edited: it belongs to the
/// account.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string LogPrefix = "Settings:";
    public const string NoNameYet = "(not signed in yet)";

    public sealed record Parts(
        UINavigationGroup Group,
        UISlider Music, UIText MusicValue,
        UISlider Effects, UIText EffectsValue,
        UIToggle Mute, UIToggle FullScreen, UIToggle FrameRate, UIToggle LogButton,
        UIInputField ServerAddress, UIText PlayerName, UIText Status, UIButton Back);

    [NotCopied] private Parts? _parts;

    /// <summary>Told when the player backs out of the screen (the Back button, Escape, the east button).</summary>
    [NotCopied] public Action? onBack;
    /// <summary>Told whether the frame rate read-out should show, when the switch changes.</summary>
    [NotCopied] public Action<bool>? onFrameRateShown;
    /// <summary>Told whether the log button should show, when the switch changes.</summary>
    [NotCopied] public Action<bool>? onLogButtonShown;

    public Parts? parts => _parts;

    internal void Bind(Parts parts)
    {
        _parts = parts;
        parts.Back.OnClick.AddListener(() => onBack?.Invoke());
        parts.Group.OnCancel.AddListener(() => onBack?.Invoke());
        parts.Music.OnValueChanged.AddListener(v => Preview(AudioChannel.Music, v));
        parts.Music.OnCommit.AddListener(v => StoreVolume(AudioChannel.Music, v));
        parts.Effects.OnValueChanged.AddListener(v => Preview(AudioChannel.Effects, v));
        parts.Effects.OnCommit.AddListener(v => StoreVolume(AudioChannel.Effects, v));
        parts.Mute.OnValueChanged.AddListener(OnMute);
        parts.FullScreen.OnValueChanged.AddListener(OnFullScreen);
        parts.FrameRate.OnValueChanged.AddListener(OnFrameRate);
        parts.LogButton.OnValueChanged.AddListener(OnLogButton);
        parts.ServerAddress.OnEndEdit.AddListener(OnServerAddress);
    }

    /// <summary>Shows what is stored and in effect now; the screen does this each time it opens.</summary>
    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        if (_parts is not { } p) return;
        var settings = World.Settings;
        var mixer = World.AudioMixer;
        ShowVolume(p.Music, p.MusicValue, mixer.MusicVolume);
        ShowVolume(p.Effects, p.EffectsValue, mixer.EffectsVolume);
        p.Mute.SetIsOnWithoutNotify(mixer.Muted);
        p.FullScreen.SetIsOnWithoutNotify(World.Screen.FullScreen || World.Screen is { FullScreenChoiceRequested: true, RequestedFullScreenChoice: true });
        p.FrameRate.SetIsOnWithoutNotify(MenuSettings.ShowFrameRate(settings));
        p.LogButton.SetIsOnWithoutNotify(MenuSettings.ShowLogButton(settings));
        p.ServerAddress.Text = settings.GetString(NetworkController.ServerAddressSetting).Trim();
        // As the title card names the player: nobody before the title's sign-in completes (the record is then only a
        // placeholder), the nameless placeholder for an account with an empty name. Past the title one is signed in.
        bool signedIn = World.FindComponent<Title>() is not { IsSignin: false };
        p.PlayerName.Text = signedIn && Mbaas.userData is { } record ? LogText.Printable(Title.ShownName(record)) : NoNameYet;
        p.Status.Text = "";
    }

    private static void ShowVolume(UISlider slider, UIText value, float volume)
    {
        slider.SetValueWithoutNotify(volume * 100f);
        value.Text = Percent(slider.Value);
    }

    private static string Percent(float value) => string.Create(CultureInfo.InvariantCulture, $"{value:0} %");

    // While the slider moves the mixer follows, so the change is heard; the store is written once it is let go.
    private void Preview(AudioChannel channel, float percent)
    {
        if (_parts is not { } p) return;
        if (channel == AudioChannel.Music)
        {
            World.AudioMixer.MusicVolume = percent / 100f;
            p.MusicValue.Text = Percent(percent);
        }
        else
        {
            World.AudioMixer.EffectsVolume = percent / 100f;
            p.EffectsValue.Text = Percent(percent);
        }
    }

    private void StoreVolume(AudioChannel channel, float percent)
    {
        float volume = percent / 100f;
        if (channel == AudioChannel.Music)
        {
            AudioVolumeSettings.SetMusicVolume(World, volume);
            LogSetting(AudioVolumeSettings.MusicKey, World.Settings.GetString(AudioVolumeSettings.MusicKey), World.AudioMixer.MusicVolume);
        }
        else
        {
            AudioVolumeSettings.SetEffectsVolume(World, volume);
            LogSetting(AudioVolumeSettings.EffectsKey, World.Settings.GetString(AudioVolumeSettings.EffectsKey), World.AudioMixer.EffectsVolume);
        }
    }

    private static void LogSetting(string key, string stored, float mixer) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{LogPrefix}{key} {stored} mixer {mixer:0.###}"));

    private void OnMute(bool muted)
    {
        AudioVolumeSettings.SetMuted(World, muted);
        Log.Info($"{LogPrefix}{AudioVolumeSettings.MutedKey} {(muted ? "1" : "0")}");
    }

    private void OnFullScreen(bool full)
    {
        World.Settings.SetString(AppController.FullScreenSetting, full ? "1" : "0");
        World.Screen.RequestFullScreenChoice(full);
        Log.Info($"{LogPrefix}{AppController.FullScreenSetting} {(full ? "1" : "0")}");
    }

    private void OnFrameRate(bool shown)
    {
        MenuSettings.SetFlag(World.Settings, MenuSettings.ShowFrameRateKey, shown);
        onFrameRateShown?.Invoke(shown);
        Log.Info($"{LogPrefix}{MenuSettings.ShowFrameRateKey} {(shown ? "1" : "0")}");
    }

    private void OnLogButton(bool shown)
    {
        MenuSettings.SetFlag(World.Settings, LogViewer.ShowButtonSetting, shown);
        onLogButtonShown?.Invoke(shown);
        Log.Info($"{LogPrefix}{LogViewer.ShowButtonSetting} {(shown ? "1" : "0")}");
    }

    // An empty field goes back to the default server; anything else must pass the title's own check to be stored.
    private void OnServerAddress(string typed)
    {
        if (_parts is not { } p) return;
        var settings = World.Settings;
        var address = typed.Trim();
        string stored = settings.GetString(NetworkController.ServerAddressSetting).Trim();
        if (address == stored)
        {
            p.Status.Text = "";
            return;
        }
        if (address.Length == 0)
        {
            settings.DeleteKey(NetworkController.ServerAddressSetting);
            ShowStatus("Using the default server " + NetworkController.DefaultServerAddress + ".", problem: false);
        }
        else if (TitleSettings.HasPortPart(address))
        {
            var port = NetworkController.instance?.serverPort ?? NetworkController.DefaultPort;
            ShowStatus("No port here: games use port " + port.ToString(CultureInfo.InvariantCulture) + ". Not saved.", problem: true);
            Log.Info($"{LogPrefix}{NetworkController.ServerAddressSetting} refused (a port part)");
            return;
        }
        else if (!TitleSettings.IsServerAddress(address))
        {
            ShowStatus("Not a server address: no spaces, at most " + TitleSettings.MaxServerAddressLength.ToString(CultureInfo.InvariantCulture) + " characters. Not saved.", problem: true);
            Log.Info($"{LogPrefix}{NetworkController.ServerAddressSetting} refused");
            return;
        }
        else
        {
            settings.SetString(NetworkController.ServerAddressSetting, address);
            ShowStatus("Saved. Games from the title connect to " + LogText.Printable(address) + ".", problem: false);
        }
        // The title reads the address when it starts; on the title it applies at once.
        if (TransitionController.Instance?.CurretSceneName == TitleScene.Name && NetworkController.instance is { } network)
            network.serverAddress = TitleSettings.DefaultServerAddress(settings);
        Log.Info($"{LogPrefix}{NetworkController.ServerAddressSetting} {LogText.Printable(address)}");
    }

    private void ShowStatus(string text, bool problem)
    {
        if (_parts is not { } p) return;
        p.Status.Text = text;
        p.Status.Color = problem ? MenuStyle.Problem : MenuStyle.Faint;
    }
}
