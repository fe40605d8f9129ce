/*
 * Turns stored text into numbers and flags the same way on every machine: numbers are parsed in
 * the invariant culture, so "0.5" means a half under any system locale. A reader trims the text
 * before parsing and writes nothing back, so a rejected value is logged again at the next read.
 */
using System.Globalization;
using Engine;

namespace StreetPanic;

/// <summary>Reads typed values from the stored settings: a missing key gives the default; a malformed or
/// out-of-range value is logged and gives the default too.</summary>
public static class SettingValues
{
    /// <summary>
    /// Both bounds are inclusive. With 0 to int.MaxValue, "-1" fails the range and "2147483648"
    /// overflows the parse; both give the default.
    /// </summary>
    public static int ReadInt(SettingsStore settings, string key, int defaultValue, int min, int max)
    {
        if (!settings.HasKey(key)) return defaultValue;
        var text = settings.GetString(key).Trim();
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        Log.Warning($"Setting {key} needs a whole number from {min} to {max}, not \"{Shorten(text)}\"; using {defaultValue}.");
        return defaultValue;
    }

    public static float ReadFloat(SettingsStore settings, string key, float defaultValue, float min, float max)
    {
        if (!settings.HasKey(key)) return defaultValue;
        var text = settings.GetString(key).Trim();
        // TryParse accepts "Infinity" and turns "1e999" into it, so IsFinite rejects these even
        // under an infinite bound.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && float.IsFinite(value) && value >= min && value <= max)
            return value;
        Log.Warning($"Setting {key} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to "
            + $"{max.ToString(CultureInfo.InvariantCulture)}, not \"{Shorten(text)}\"; using {defaultValue.ToString(CultureInfo.InvariantCulture)}.");
        return defaultValue;
    }

    public static bool ReadBool(SettingsStore settings, string key, bool defaultValue)
    {
        if (!settings.HasKey(key)) return defaultValue;
        var text = settings.GetString(key).Trim();
        if (bool.TryParse(text, out var value)) return value;
        // bool.TryParse knows only "true" and "false", in any letter case.
        if (text == "1") return true;
        if (text == "0") return false;
        Log.Warning($"Setting {key} needs true or false, not \"{Shorten(text)}\"; using {(defaultValue ? "true" : "false")}.");
        return defaultValue;
    }

    /// <summary>
    /// Keeps a long value from flooding the log: 41 characters become 40 plus dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
