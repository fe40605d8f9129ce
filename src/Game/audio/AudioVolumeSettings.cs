using System.Globalization;
using Engine;

namespace StreetPanic;

/// <summary>
/// The stored music and effects volumes ("MusicVolume", "EffectsVolume", numbers from 0 to 1), the mute switch
/// ("AudioMuted", "1" or "0") and their application to the world's mixer. A missing or unreadable value keeps the
/// mixer's default.
/// </summary>
public static class AudioVolumeSettings
{
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string MutedKey = "AudioMuted";

    /// <summary>Sets the mixer's volumes from the stored settings.</summary>
    public static void Apply(World world)
    {
        if (TryRead(world.Settings, MusicKey, out var music)) world.AudioMixer.MusicVolume = music;
        if (TryRead(world.Settings, EffectsKey, out var effects)) world.AudioMixer.EffectsVolume = effects;
        world.AudioMixer.Muted = world.Settings.GetString(MutedKey) == "1";
    }

    /// <summary>Stores the mute switch and applies it at once; the volumes stay as they are for when it is off.</summary>
    public static void SetMuted(World world, bool muted)
    {
        world.Settings.SetString(MutedKey, muted ? "1" : "0");
        world.AudioMixer.Muted = muted;
    }

    /// <summary>Stores a music volume (clamped to 0..1) and applies it at once.</summary>
    public static void SetMusicVolume(World world, float volume)
    {
        volume = Clamp(volume);
        world.Settings.SetString(MusicKey, volume.ToString("0.###", CultureInfo.InvariantCulture));
        world.AudioMixer.MusicVolume = volume;
    }

    /// <summary>Stores an effects volume (clamped to 0..1) and applies it at once.</summary>
    public static void SetEffectsVolume(World world, float volume)
    {
        volume = Clamp(volume);
        world.Settings.SetString(EffectsKey, volume.ToString("0.###", CultureInfo.InvariantCulture));
        world.AudioMixer.EffectsVolume = volume;
    }

    private static bool TryRead(SettingsStore settings, string key, out float volume)
    {
        volume = 0f;
        if (!settings.HasKey(key)) return false;
        var text = settings.GetString(key);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out volume) || !float.IsFinite(volume))
        {
            Log.Warning($"Stored setting {key} is not a number (\"{Shorten(text)}\"); the default volume stays.");
            return false;
        }
        volume = Clamp(volume);
        return true;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static string Shorten(string text) => text.Length <= 32 ? text : text[..32] + "...";
}
