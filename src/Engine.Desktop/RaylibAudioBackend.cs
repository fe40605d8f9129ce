using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays audio sources through the sound device. Each clip is uploaded once; one-shots are layered on a small
/// pool of voices per clip (the oldest is reused when all are busy); each source plays its own clip on a voice
/// of its own, restarted at its end while it loops. Volumes are the source's volume times its channel's mixer
/// setting (times the one-shot's scale). Without a sound device <see cref="Create"/> hands back a recorder instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IWorldSystem, IDisposable
{
    public const int VoicesPerClip = 8;

    private sealed class ClipSounds
    {
        public Sound Source;
        public readonly List<Sound> Voices = new();
        public int NextSteal;
    }

    private sealed class SourceVoice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool Playing;
    }

    private readonly AudioMixer _mixer;
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceVoice> _sources = new(ReferenceEqualityComparer.Instance);
    private float _musicVolume;
    private float _effectsVolume;
    private bool _disposed;

    private RaylibAudioBackend(AudioMixer mixer)
    {
        _mixer = mixer;
        _musicVolume = mixer.MusicVolume;
        _effectsVolume = mixer.EffectsVolume;
    }

    /// <summary>
    /// Opens the sound device. A machine without one gets a <see cref="RecordingAudioBackend"/> (silent, and
    /// sources still report playing for their clip's length) and one log line.
    /// </summary>
    public static IAudioBackend Create(AudioMixer mixer)
    {
        // Without a device, raylib and the sound library report the failure themselves; the one line below is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { AlsaMessages.Silenced(Raylib.InitAudioDevice); }
        finally { Raylib.SetTraceLogLevel(DesktopHost.TraceLevel); }
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend(mixer);
        Log.Warning("Audio: no sound device could be opened; the game runs without sound.");
        return new RecordingAudioBackend();
    }

    public int LoadedClipCount => _clips.Count;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (_disposed || clip.FrameCount == 0) return;
        var sounds = SoundsOf(clip);
        if (sounds is null) return;
        var voice = FreeVoice(sounds);
        Raylib.SetSoundVolume(voice, VolumeOf(source) * Math.Clamp(volumeScale, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public void Play(AudioSource source)
    {
        if (_disposed || source.Clip is not { FrameCount: > 0 } clip) return;
        if (!_sources.TryGetValue(source, out var voice)) _sources[source] = voice = new SourceVoice();
        if (!ReferenceEquals(voice.Clip, clip))
        {
            if (voice.Clip is not null) { Raylib.StopSound(voice.Sound); Raylib.UnloadSoundAlias(voice.Sound); voice.Clip = null; }
            var sounds = SoundsOf(clip);
            if (sounds is null) return;
            voice.Sound = Raylib.LoadSoundAlias(sounds.Source);
            voice.Clip = clip;
        }
        Raylib.StopSound(voice.Sound);
        Raylib.SetSoundVolume(voice.Sound, VolumeOf(source));
        Raylib.PlaySound(voice.Sound);
        voice.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (_sources.TryGetValue(source, out var voice) && voice.Clip is not null)
        {
            Raylib.StopSound(voice.Sound);
            voice.Playing = false;
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var voice) || !voice.Playing || voice.Clip is null) return false;
        if (source.Loop || Raylib.IsSoundPlaying(voice.Sound)) return true;
        voice.Playing = false;
        return false;
    }

    public void Update(AudioSource source)
    {
        if (_sources.TryGetValue(source, out var voice) && voice.Clip is not null)
            Raylib.SetSoundVolume(voice.Sound, VolumeOf(source));
    }

    /// <summary>Once per frame: restart looping sources that reached their end, follow mixer changes, drop destroyed sources.</summary>
    public void EndFrame(World world)
    {
        if (_disposed) return;
        bool mixerChanged = _mixer.MusicVolume != _musicVolume || _mixer.EffectsVolume != _effectsVolume;
        _musicVolume = _mixer.MusicVolume;
        _effectsVolume = _mixer.EffectsVolume;
        foreach (var (source, voice) in _sources)
        {
            if (!Component.IsAlive(source))
            {
                if (voice.Clip is not null) { Raylib.StopSound(voice.Sound); Raylib.UnloadSoundAlias(voice.Sound); }
                _sources.Remove(source);
                continue;
            }
            if (voice.Clip is null || !voice.Playing) continue;
            if (mixerChanged) Raylib.SetSoundVolume(voice.Sound, VolumeOf(source));
            if (Raylib.IsSoundPlaying(voice.Sound)) continue;
            if (source.Loop) Raylib.PlaySound(voice.Sound);
            else voice.Playing = false;
        }
    }

    private float VolumeOf(AudioSource source) => Math.Clamp(source.Volume * _mixer.VolumeOf(source.Channel), 0f, 1f);

    private unsafe ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds)) return sounds;
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // frames, whatever the channel count
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Audio: clip \"{clip.Name}\" could not be loaded.");
            return null;
        }
        sounds = new ClipSounds { Source = sound };
        sounds.Voices.Add(sound);
        _clips[clip] = sounds;
        return sounds;
    }

    private static Sound FreeVoice(ClipSounds sounds)
    {
        foreach (var v in sounds.Voices)
            if (!Raylib.IsSoundPlaying(v)) return v;
        if (sounds.Voices.Count < VoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(sounds.Source);
            sounds.Voices.Add(alias);
            return alias;
        }
        var stolen = sounds.Voices[sounds.NextSteal];
        sounds.NextSteal = (sounds.NextSteal + 1) % sounds.Voices.Count;
        Raylib.StopSound(stolen);
        return stolen;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _sources.Values)
            if (voice.Clip is not null) { Raylib.StopSound(voice.Sound); Raylib.UnloadSoundAlias(voice.Sound); }
        _sources.Clear();
        foreach (var sounds in _clips.Values)
        {
            for (int i = 1; i < sounds.Voices.Count; i++) { Raylib.StopSound(sounds.Voices[i]); Raylib.UnloadSoundAlias(sounds.Voices[i]); }
            Raylib.StopSound(sounds.Source);
            Raylib.UnloadSound(sounds.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
