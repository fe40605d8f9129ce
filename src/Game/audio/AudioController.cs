using Engine;
using Engine.Audio;

namespace StreetPanic;

/// <summary>
/// The audio service: plays voices and sound effects on a character's own audio source, and music on the
/// service's source, each chosen by an identifier through a sound table. The tables are joined to the clips
/// once, when the service starts; afterwards every request is a table lookup and a one-shot or a restart.
/// </summary>
public sealed class AudioController : Component
{
    public const string RegistVoicePrefix = "RegistVoice:";
    public const string RegistBgmPrefix = "RegistBgm:";
    public const string RegistSePrefix = "RegistSe:";

    private List<AudioClip> _clipVoices = new();
    private Entity_Voice _voiceParam = new();
    private List<AudioClip> _clipBgms = new();
    private Entity_Bgm _bgmParam = new();
    private List<AudioClip> _clipSes = new();
    private Entity_Se _seParam = new();

    [NotCopied] private readonly Dictionary<string, AudioClip> _dictClipVoice = new(StringComparer.Ordinal);
    [NotCopied] private readonly Dictionary<string, AudioClip> _dictClipBgm = new(StringComparer.Ordinal);
    [NotCopied] private readonly Dictionary<string, AudioClip> _dictClipSe = new(StringComparer.Ordinal);
    [NotCopied] private AudioSource? _audioSourceBgm;

    // Reused for the random pick so that a request allocates nothing.
    [NotCopied] private readonly List<string> _candidates = new();
    [NotCopied] private bool _created;
    [NotCopied] private bool _duplicate;

    /// <summary>The running service; null until it has started (and on a dedicated server, where it is off).</summary>
    public static AudioController? Instance => CurrentInstance<AudioController>();

    /// <summary>Gives the service its tables and the clips they may name (the scene does this when it is built).</summary>
    public void Setup(Entity_Voice voiceParam, IEnumerable<AudioClip> clipVoices, Entity_Bgm bgmParam, IEnumerable<AudioClip> clipBgms,
        Entity_Se seParam, IEnumerable<AudioClip> clipSes)
    {
        _voiceParam = voiceParam;
        _clipVoices = clipVoices.ToList();
        _bgmParam = bgmParam;
        _clipBgms = clipBgms.ToList();
        _seParam = seParam;
        _clipSes = clipSes.ToList();
    }

    /// <summary>The music source: the audio source on the service's own object, once started.</summary>
    public AudioSource? BgmSource => _audioSourceBgm;

    protected override void OnCreated()
    {
        // A second service (the base scene loaded again) removes itself; the one that came first stays.
        foreach (var other in World.FindComponents<AudioController>(includeInactive: true))
        {
            if (ReferenceEquals(other, this) || !other._created || other._duplicate) continue;
            _duplicate = true;
            World.Destroy(Object);
            return;
        }
        _created = true;
        AudioVolumeSettings.Apply(World);
    }

    protected override void OnStarted()
    {
        if (_duplicate) return;
        World.Services.Set(this);
        World.KeepAcrossScenes(Object);
        _audioSourceBgm = GetComponent<AudioSource>();
        Register(_voiceParam.FirstSheetRows, _clipVoices, _dictClipVoice, RegistVoicePrefix);
        Register(_bgmParam.FirstSheetRows, _clipBgms, _dictClipBgm, RegistBgmPrefix);
        Register(_seParam.FirstSheetRows, _clipSes, _dictClipSe, RegistSePrefix);
    }

    protected override void OnDestroyed()
    {
        World.Services.Remove(this);
    }

    // The first row whose clip is missing ends its table's registration: later rows stay unregistered.
    private static void Register<TParam>(IReadOnlyList<TParam> rows, List<AudioClip> clips, Dictionary<string, AudioClip> into, string prefix)
        where TParam : class, ISoundRow
    {
        foreach (var row in rows)
        {
            var name = row.ClipName;
            var clip = FindClip(clips, name);
            if (clip is null)
            {
                Log.Info(prefix + name);
                return;
            }
            into[name] = clip;
        }
    }

    private static AudioClip? FindClip(List<AudioClip> clips, string name)
    {
        foreach (var clip in clips)
            if (clip is not null && string.Equals(clip.Name, name, StringComparison.Ordinal)) return clip;
        return null;
    }

    /// <summary>Plays one voice of the type, picked at random among its rows, once on the source (layered).</summary>
    public void PlayVoice(AudioSource? source, Constant.VoiceType voiceType)
    {
        if (source is null) return;
        _candidates.Clear();
        double type = (int)voiceType;
        foreach (var row in _voiceParam.FirstSheetRows)
            if (row.type == type) _candidates.Add(row.name ?? "");
        PlayRandomOneShot(source, _dictClipVoice);
    }

    /// <summary>Plays one sound effect of the type, picked at random among its rows, once on the source (layered).</summary>
    public void PlaySe(AudioSource? source, Constant.SeType seType)
    {
        if (source is null) return;
        _candidates.Clear();
        int type = (int)seType;
        foreach (var row in _seParam.FirstSheetRows)
            if (row.type == type) _candidates.Add(row.name ?? "");
        PlayRandomOneShot(source, _dictClipSe);
    }

    private void PlayRandomOneShot(AudioSource source, Dictionary<string, AudioClip> clips)
    {
        if (_candidates.Count == 0) return;
        var name = _candidates[Rand.Range(0, _candidates.Count)];
        _candidates.Clear();
        if (clips.TryGetValue(name, out var clip)) source.PlayOneShot(clip, 1f);
    }

    /// <summary>Plays the music of the id from its beginning on the service's source; an unknown id changes nothing.</summary>
    public void PlayBgm(Constant.BgmId bgmId)
    {
        int id = (int)bgmId;
        foreach (var row in _bgmParam.FirstSheetRows)
        {
            if (row.id != id) continue;
            if (_audioSourceBgm is null || !_dictClipBgm.TryGetValue(row.name ?? "", out var clip)) return;
            _audioSourceBgm.Clip = clip;
            _audioSourceBgm.Play();
            return;
        }
    }

    /// <summary>Plays the source's own clip, if it has one.</summary>
    public void Play(AudioSource? source)
    {
        if (source?.Clip is not null) source.Play();
    }
}
