/*
 * Checks how stored volume texts become mixer volumes, both when an audio service starts and when
 * a volume is set directly. Stored values are read as numbers and held between 0 and 1, and
 * unusable ones give way to the defaults.
 */
using Engine;

namespace StreetPanic.Tests.Audio;

/// <summary>The stored music and effects volumes reach the mixer when the audio service is created.</summary>
public sealed class AudioVolumeSettingsTests
{
    /// <summary>
    /// 7 is cut to 1 and -1 is raised to 0, while "loud" and "NaN" count as unusable and leave 0.7
    /// and 1, just as missing entries do.
    /// </summary>
    [Theory]
    [InlineData("0.25", "0.5", 0.25f, 0.5f)]
    [InlineData("7", "-1", 1f, 0f)]
    [InlineData(null, null, 0.7f, 1f)]
    [InlineData("loud", "NaN", 0.7f, 1f)]
    public void Stored_volumes_are_applied_clamped_and_bad_values_keep_the_defaults(string? music, string? effects, float musicVolume, float effectsVolume)
    {
        var settings = SettingsStore.InMemory();
        if (music is not null) settings.SetString(AudioVolumeSettings.MusicKey, music);
        if (effects is not null) settings.SetString(AudioVolumeSettings.EffectsKey, effects);
        // The settings have to be filled before this line, since the volumes are applied while the
        // world is being built.
        using var w = new AudioTestWorld(settings: settings);

        Assert.Equal(musicVolume, w.World.AudioMixer.MusicVolume);
        Assert.Equal(effectsVolume, w.World.AudioMixer.EffectsVolume);
    }

    [Fact]
    public void Setting_a_volume_stores_it_and_applies_it_at_once()
    {
        var world = new World();
        AudioVolumeSettings.SetMusicVolume(world, 0.3f);
        AudioVolumeSettings.SetEffectsVolume(world, 2f);

        Assert.Equal(0.3f, world.AudioMixer.MusicVolume);
        Assert.Equal(1f, world.AudioMixer.EffectsVolume);
        Assert.Equal("0.3", world.Settings.GetString(AudioVolumeSettings.MusicKey));

        // The second world shares only the settings store, so its volume can come from nothing but
        // the stored text.
        var other = new World(new WorldOptions { Settings = world.Settings });
        AudioVolumeSettings.Apply(other);
        Assert.Equal(0.3f, other.AudioMixer.MusicVolume);
    }
}
