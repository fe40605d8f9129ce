namespace Engine.Audio;

/// <summary>Plays what audio sources ask for: the desktop's sound device, or a recorder for headless runs.</summary>
public interface IAudioBackend
{
    /// <summary>Plays a clip once on top of whatever the source plays, at source volume times the scale.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    /// <summary>Plays (restarts) the source's own clip.</summary>
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>The source's volume or loop flag changed while it plays.</summary>
    void Update(AudioSource source);
}
