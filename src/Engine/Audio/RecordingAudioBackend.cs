namespace Engine.Audio;

/// <summary>
/// The headless audio backend: plays nothing, records every request so tests can check what was played, and
/// reports a source as playing until its clip's length has passed (for ever while it loops).
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, (AudioClip Clip, double StartedAt)> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly Func<double> _clock;

    /// <param name="clock">Seconds of the world's unscaled time, by which clips end.</param>
    public RecordingAudioBackend(Func<double> clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>A backend timed by <paramref name="world"/>'s own clock.</summary>
    public static RecordingAudioBackend For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new RecordingAudioBackend(() => world.Time.RealtimeSinceStartup);
    }

    public List<AudioEvent> Events { get; } = new();
    /// <summary>Keeps memory bounded in long headless runs; tests see the latest events.</summary>
    public int MaxEvents { get; set; } = 10_000;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        Record(new AudioEvent(AudioEventKind.OneShot, source.Object.Name, clip.Name, source.Volume * volumeScale, false));

    public void Play(AudioSource source)
    {
        if (source.Clip is null) return;
        _playing[source] = (source.Clip, _clock());
        Record(new AudioEvent(AudioEventKind.Play, source.Object.Name, source.Clip.Name, source.Volume, source.Loop));
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source, out var p))
            Record(new AudioEvent(AudioEventKind.Stop, source.Object.Name, p.Clip.Name, source.Volume, source.Loop));
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return false;
        if (source.Loop || _clock() - p.StartedAt < p.Clip.Length) return true;
        _playing.Remove(source);
        return false;
    }

    public void Update(AudioSource source) { }

    private void Record(AudioEvent e)
    {
        if (Events.Count >= MaxEvents) Events.RemoveRange(0, MaxEvents / 2);
        Events.Add(e);
    }
}

public enum AudioEventKind { OneShot, Play, Stop }

public readonly record struct AudioEvent(AudioEventKind Kind, string Source, string Clip, float Volume, bool Loop);
