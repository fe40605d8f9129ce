namespace Engine.Audio;

/// <summary>
/// Volume settings per channel, applied by the backends on top of each source's own volume. Muting silences
/// every channel and keeps the volumes for when the sound comes back.
/// </summary>
public sealed class AudioMixer
{
    public float MusicVolume { get; set; } = 0.7f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Muted { get; set; }

    /// <summary>The volume a channel plays at now: 0 while muted.</summary>
    public float VolumeOf(AudioChannel channel) => Muted ? 0f : channel == AudioChannel.Music ? MusicVolume : EffectsVolume;
}
