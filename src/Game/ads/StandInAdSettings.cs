/*
 * Holds the advertising service's switches and timings as one immutable value, either the fixed
 * Default or one that FromSettings reads from the settings store.
 */
using Engine;

namespace StreetPanic;

/// <summary>How our advertising service behaves: switched on or off, failing or not, and its timings in seconds.</summary>
public sealed record StandInAdSettings(bool Enabled, bool FailsShows, float LoadSeconds, float VideoSeconds, float SkipAfterSeconds)
{
    /// <summary>
    /// Stands in while the service has no settings of its own; its values equal the fallbacks in
    /// FromSettings.
    /// </summary>
    public static readonly StandInAdSettings Default = new(true, false,
        AdsSettings.DefaultLoadSeconds, AdsSettings.DefaultVideoSeconds, AdsSettings.DefaultSkipAfterSeconds);

    public static StandInAdSettings FromSettings(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Read first because it also caps the skip time below: a 3 second video with a skip time
        // of 10 gets 3.
        float video = SettingValues.ReadFloat(settings, AdsSettings.VideoSecondsKey, AdsSettings.DefaultVideoSeconds, 0.5f, 120f);
        return new StandInAdSettings(
            SettingValues.ReadBool(settings, AdsSettings.EnabledKey, true),
            SettingValues.ReadBool(settings, AdsSettings.StandInFailsKey, false),
            SettingValues.ReadFloat(settings, AdsSettings.LoadSecondsKey, AdsSettings.DefaultLoadSeconds, 0f, 60f),
            video,
            Math.Min(video, SettingValues.ReadFloat(settings, AdsSettings.SkipAfterSecondsKey, AdsSettings.DefaultSkipAfterSeconds, 0f, 120f)));
    }
}
