using Engine.Audio;
using StreetPanic.Synthesis;

namespace StreetPanic;

/// <summary>
/// Every sound of the game, synthesised by our own code. The clips are made once per process, in parallel, and
/// shared by every world; their names are the ones the sound tables refer to.
/// </summary>
public sealed class GameSounds
{
    public const int SampleRate = 44100;

    public const string VoiceDamageA = "voice_damage_a";
    public const string VoiceDamageB = "voice_damage_b";
    public const string VoiceDamageC = "voice_damage_c";
    public const string SeSwing = "se_swing";
    public const string SeOk = "se_ok";
    public const string BgmTitle = "bgm_title";
    public const string BgmGame = "bgm_game";

    private static readonly Lazy<GameSounds> s_shared = new(Synthesize, LazyThreadSafetyMode.ExecutionAndPublication);

    private GameSounds(AudioClip[] voices, AudioClip[] bgms, AudioClip[] ses, AudioClip ok)
    {
        Voices = voices;
        Bgms = bgms;
        Ses = ses;
        Ok = ok;
    }

    /// <summary>The clips of this process, made on first use.</summary>
    public static GameSounds Shared => s_shared.Value;

    public IReadOnlyList<AudioClip> Voices { get; }
    public IReadOnlyList<AudioClip> Bgms { get; }
    public IReadOnlyList<AudioClip> Ses { get; }
    /// <summary>The interface's confirmation sound (the hub's first effect).</summary>
    public AudioClip Ok { get; }

    /// <summary>Makes every clip anew (a few tenths of a second, the title music being the longest part).</summary>
    public static GameSounds Synthesize()
    {
        float[]? title = null, game = null, a = null, b = null, c = null, swing = null, ok = null;
        Parallel.Invoke(
            () => title = TitleMusic.Render(SampleRate),
            () => game = GameMusic.Render(SampleRate),
            () => a = DamageVoice.Render(DamageVoice.Grunt, SampleRate),
            () => b = DamageVoice.Render(DamageVoice.Ah, SampleRate),
            () => c = DamageVoice.Render(DamageVoice.Ow, SampleRate),
            () => swing = ShortEffects.Swing(SampleRate),
            () => ok = ShortEffects.OkChime(SampleRate));
        return new GameSounds(
            [Clip(VoiceDamageA, a!), Clip(VoiceDamageB, b!), Clip(VoiceDamageC, c!)],
            [Clip(BgmTitle, title!), Clip(BgmGame, game!)],
            [Clip(SeSwing, swing!)],
            Clip(SeOk, ok!));
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);
}
