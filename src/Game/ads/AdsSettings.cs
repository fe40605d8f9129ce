using Engine;

namespace StreetPanic;

/// <summary>The stored-settings keys of the advertising controller and of our advertising service, with their defaults.</summary>
public static class AdsSettings
{
    /// <summary>The application's identifier at the advertising service.</summary>
    public const string GameIdKey = "AdsGameId";
    public const string DefaultGameId = "street-panic-desktop";

    /// <summary>Whether the service shows test advertisements ("true" or "false").</summary>
    public const string TestModeKey = "AdsTestMode";
    public const bool DefaultTestMode = true;

    /// <summary>"false" switches the advertising service off: it then counts as not supported.</summary>
    public const string EnabledKey = "AdsEnabled";

    /// <summary>When the service is not supported or not initialised, report a failed showing at once ("true"), so that
    /// whatever waits for the advertisement goes on, or never report anything ("false").</summary>
    public const string FailWhenUnavailableKey = "AdsFailWhenUnavailable";

    /// <summary>"true" makes every showing of our service fail (to try the failure path).</summary>
    public const string StandInFailsKey = "AdsStandInFails";

    /// <summary>Seconds our service takes to load an advertisement after it starts and after each showing.</summary>
    public const string LoadSecondsKey = "AdsLoadSeconds";
    public const float DefaultLoadSeconds = 1f;

    /// <summary>Length of our service's video in seconds.</summary>
    public const string VideoSecondsKey = "AdsVideoSeconds";
    public const float DefaultVideoSeconds = 5f;

    /// <summary>Seconds of the video after which it may be skipped.</summary>
    public const string SkipAfterSecondsKey = "AdsSkipAfterSeconds";
    public const float DefaultSkipAfterSeconds = 2f;

    public static string GameId(SettingsStore settings)
    {
        var id = settings.GetString(GameIdKey, DefaultGameId).Trim();
        if (id.Length is > 0 and <= 128) return id;
        Log.Warning($"Setting {GameIdKey} needs 1 to 128 characters; using {DefaultGameId}.");
        return DefaultGameId;
    }

    public static bool TestMode(SettingsStore settings) => SettingValues.ReadBool(settings, TestModeKey, DefaultTestMode);

    public static bool FailWhenUnavailable(SettingsStore settings) => SettingValues.ReadBool(settings, FailWhenUnavailableKey, true);
}
