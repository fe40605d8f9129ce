using Engine;

namespace StreetPanic;

/// <summary>The stored settings the menu's screens keep, beside those other parts own and the screens also change.</summary>
public static class MenuSettings
{
    /// <summary>"1" shows the frame rate at the top of the screen.</summary>
    public const string ShowFrameRateKey = "ShowFrameRate";
    /// <summary>"1" once the controls hint was shown on the player's first game.</summary>
    public const string ControlsHintShownKey = "ControlsHintShown";

    public static bool ShowFrameRate(SettingsStore settings) => settings.GetString(ShowFrameRateKey) == "1";

    public static bool ShowLogButton(SettingsStore settings) => settings.GetString(LogViewer.ShowButtonSetting, "1") != "0";

    public static void SetFlag(SettingsStore settings, string key, bool on) => settings.SetString(key, on ? "1" : "0");
}
