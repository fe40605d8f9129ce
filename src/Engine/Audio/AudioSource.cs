/*
 * Keeps a source's settings and forwards playback requests to the world's audio backend, which
 * also answers whether the source is playing; without a world, setters only store their value and
 * playback calls do nothing.
 */
namespace Engine.Audio;

/// <summary>What a sound is played through: its own clip (looping or not, at a volume) and layered one-shots.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    /// <summary>Which volume setting applies to this source.</summary>
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;

    public float Volume
    {
        get => _volume;
        // The field is set first because Update receives only the source, so a backend reads the
        // new volume from it.
        set { _volume = MathX.Clamp01(value); if (HasWorld) World.Audio.Update(this); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (HasWorld) World.Audio.Update(this); }
    }

    public bool PlayOnStart { get; set; }

    public bool IsPlaying => HasWorld && World.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip is null || !HasWorld) return;
        World.Audio.Play(this);
    }

    public void Stop()
    {
        if (HasWorld) World.Audio.Stop(this);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !HasWorld) return;
        // Clamping means the scale can only lower the source's volume: 1.5 counts as 1.
        World.Audio.PlayOneShot(this, clip, MathX.Clamp01(volumeScale));
    }

    protected override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisabled() => Stop();
}

public enum AudioChannel { Effects, Music }
