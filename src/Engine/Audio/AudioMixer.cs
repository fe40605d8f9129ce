namespace Engine.Audio;

/// <summary>Volume settings per channel, applied by the backends on top of each source's own volume.</summary>
public sealed class AudioMixer
{
    public float MusicVolume { get; set; } = 0.7f;
    public float EffectsVolume { get; set; } = 1f;

    public float VolumeOf(AudioChannel channel) => channel == AudioChannel.Music ? MusicVolume : EffectsVolume;
}
