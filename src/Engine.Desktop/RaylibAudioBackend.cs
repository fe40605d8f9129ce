using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays audio sources through the sound device. Each clip is uploaded once; one-shots are layered on a small
/// pool of voices per clip (the oldest is reused when all are busy). A source that loops plays on a stream of its
/// own, refilled each frame from its clip and going on from the clip's start at its end, so music loops without
/// a gap; any other source plays its clip on a voice of its own. Volumes are the source's volume times its
/// channel's mixer setting (times the one-shot's scale). Without a sound device <see cref="Create"/> hands back a
/// recorder instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IWorldSystem, IDisposable
{
    public int Order => SystemOrder.Audio;

    public const int VoicesPerClip = 8;

    /// <summary>
    /// Frames in each half of a looping source's stream: one half plays while the other is refilled, so a frame
    /// may take this long (about 0.19 s at 44.1 kHz) before the music runs dry.
    /// </summary>
    public const int StreamBufferFrames = 8192;

    /// <summary>Stream halves written after a non-looping stream's clip ended: by the second, its last sound has played.</summary>
    private const int SilentHalvesToEnd = 2;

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
        public bool HasSound;
        public AudioStream Stream;
        public bool HasStream;
        /// <summary>The current play runs on the stream (it looped when it started), not on the sound.</summary>
        public bool Streaming;
        /// <summary>The next clip frame the stream gets.</summary>
        public int StreamFrame;
        public int SilentHalves;
        public bool Playing;
    }

    private readonly AudioMixer _mixer;
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceVoice> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly float[] _streamScratch = new float[StreamBufferFrames * 2];
    private float _musicVolume;
    private float _effectsVolume;
    private bool _muted;
    private bool _disposed;

    private RaylibAudioBackend(AudioMixer mixer)
    {
        _mixer = mixer;
        _musicVolume = mixer.MusicVolume;
        _effectsVolume = mixer.EffectsVolume;
        _muted = mixer.Muted;
        // Streams made from here on get halves of this size (or the device's period, should that be larger).
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
    }

    /// <summary>
    /// Opens the sound device. A machine without one gets a <see cref="RecordingAudioBackend"/> (silent, and
    /// sources still report playing for their clip's length) and one log line.
    /// </summary>
    public static IAudioBackend Create(World world)
    {
        // Without a device, raylib and the sound library report the failure themselves; the one line below is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { AlsaMessages.Silenced(Raylib.InitAudioDevice); }
        finally { Raylib.SetTraceLogLevel(DesktopHost.TraceLevel); }
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend(world.AudioMixer);
        Log.Warning("Audio: no sound device could be opened; the game runs without sound.");
        return RecordingAudioBackend.For(world);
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
            Release(voice);
            voice.Clip = clip;
        }
        Halt(voice);
        voice.Playing = (source.Loop && StartStream(voice, clip, VolumeOf(source))) || StartSound(voice, clip, VolumeOf(source));
    }

    public void Stop(AudioSource source)
    {
        if (_sources.TryGetValue(source, out var voice)) Halt(voice);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var voice) || !voice.Playing) return false;
        // A stream plays until it is stopped, or until EndFrame finds a clip that stopped looping played out.
        if (voice.Streaming || source.Loop || Raylib.IsSoundPlaying(voice.Sound)) return true;
        voice.Playing = false;
        return false;
    }

    public void Update(AudioSource source)
    {
        if (_sources.TryGetValue(source, out var voice)) ApplyVolume(voice, VolumeOf(source));
    }

    /// <summary>
    /// Once per frame: refill the streams of looping sources, restart a sound whose source was switched to loop
    /// while it played, follow mixer changes, drop destroyed sources.
    /// </summary>
    public void EndFrame(World world)
    {
        if (_disposed) return;
        bool mixerChanged = _mixer.MusicVolume != _musicVolume || _mixer.EffectsVolume != _effectsVolume || _mixer.Muted != _muted;
        _musicVolume = _mixer.MusicVolume;
        _effectsVolume = _mixer.EffectsVolume;
        _muted = _mixer.Muted;
        foreach (var (source, voice) in _sources)
        {
            if (!Component.IsAlive(source))
            {
                Release(voice);
                _sources.Remove(source);
                continue;
            }
            if (!voice.Playing) continue;
            if (mixerChanged) ApplyVolume(voice, VolumeOf(source));
            if (voice.Streaming)
            {
                if (!Feed(voice, source.Loop)) Halt(voice);
                continue;
            }
            if (Raylib.IsSoundPlaying(voice.Sound)) continue;
            if (source.Loop) Raylib.PlaySound(voice.Sound);
            else voice.Playing = false;
        }
    }

    private float VolumeOf(AudioSource source) => Math.Clamp(source.Volume * _mixer.VolumeOf(source.Channel), 0f, 1f);

    private bool StartSound(SourceVoice voice, AudioClip clip, float volume)
    {
        if (!voice.HasSound)
        {
            var sounds = SoundsOf(clip);
            if (sounds is null) return false;
            voice.Sound = Raylib.LoadSoundAlias(sounds.Source);
            voice.HasSound = true;
        }
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.PlaySound(voice.Sound);
        voice.Streaming = false;
        return true;
    }

    /// <summary>Starts the clip from its first frame on the voice's stream, both halves filled; false if no stream could be made.</summary>
    private bool StartStream(SourceVoice voice, AudioClip clip, float volume)
    {
        if (!voice.HasStream)
        {
            var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning($"Audio: no stream for looping clip \"{clip.Name}\"; it loops as a restarted sound.");
                return false;
            }
            voice.Stream = stream;
            voice.HasStream = true;
        }
        voice.StreamFrame = 0;
        voice.SilentHalves = 0;
        Feed(voice, loop: true);
        Raylib.SetAudioStreamVolume(voice.Stream, volume);
        Raylib.PlayAudioStream(voice.Stream);
        voice.Streaming = true;
        return true;
    }

    /// <summary>
    /// Refills the stream halves that have played (both after a stop or a long stall, else at most one a frame).
    /// </summary>
    /// <returns>False once a clip that no longer loops has played out.</returns>
    private unsafe bool Feed(SourceVoice voice, bool loop)
    {
        var clip = voice.Clip!;
        var buffer = _streamScratch.AsSpan(0, StreamBufferFrames * clip.Channels);
        for (int half = 0; half < 2 && Raylib.IsAudioStreamProcessed(voice.Stream); half++)
        {
            int fromClip = LoopingSampleFeed.Fill(clip.Samples, clip.Channels, ref voice.StreamFrame, buffer, loop);
            voice.SilentHalves = fromClip == 0 ? voice.SilentHalves + 1 : 0;
            if (voice.SilentHalves >= SilentHalvesToEnd) return false;
            fixed (float* samples = buffer) Raylib.UpdateAudioStream(voice.Stream, samples, StreamBufferFrames);
        }
        return true;
    }

    private static void ApplyVolume(SourceVoice voice, float volume)
    {
        if (voice.HasStream) Raylib.SetAudioStreamVolume(voice.Stream, volume);
        if (voice.HasSound) Raylib.SetSoundVolume(voice.Sound, volume);
    }

    /// <summary>Stops whatever the voice plays; its sound and stream stay loaded for the next play.</summary>
    private static void Halt(SourceVoice voice)
    {
        if (voice.HasStream) Raylib.StopAudioStream(voice.Stream);
        if (voice.HasSound) Raylib.StopSound(voice.Sound);
        voice.Streaming = false;
        voice.Playing = false;
    }

    /// <summary>Stops the voice and unloads its sound and stream (its clip changed, or its source is gone).</summary>
    private static void Release(SourceVoice voice)
    {
        Halt(voice);
        if (voice.HasStream) { Raylib.UnloadAudioStream(voice.Stream); voice.HasStream = false; }
        if (voice.HasSound) { Raylib.UnloadSoundAlias(voice.Sound); voice.HasSound = false; }
        voice.Clip = null;
    }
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
        foreach (var voice in _sources.Values) Release(voice);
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
