/*
 * Checks the clips that GameSounds builds: sample range and loudness, names and lengths, the loop
 * point of the music, and repeatability. The tests read one shared set through Sounds, and only
 * the repeatability test synthesises a second set to compare with it. Loudness is measured by Rms,
 * over a whole clip or over a half-second window at either end of a track.
 */
using Engine.Audio;

namespace StreetPanic.Tests.Audio;

/// <summary>The synthesised clips: audible, in range, of the intended lengths, and music that loops without a seam.</summary>
public sealed class SoundSynthesisTests
{
    private static GameSounds Sounds => GameSounds.Shared;

    private static IEnumerable<AudioClip> AllClips => Sounds.Voices.Concat(Sounds.Bgms).Concat(Sounds.Ses).Append(Sounds.Ok);

    [Fact]
    public void Every_clip_is_finite_within_full_scale_and_clearly_audible()
    {
        foreach (var clip in AllClips)
        {
            Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f, $"{clip.Name}: sample {s}"));
            // A full-scale sine has an RMS of about 0.707, so a floor of 0.02 rejects only clips
            // that are almost silent.
            Assert.True(Rms(clip.Samples, 0, clip.Samples.Length) > 0.02, $"{clip.Name} is nearly silent");
        }
    }

    [Fact]
    public void The_clips_have_the_names_and_lengths_the_game_expects()
    {
        Assert.Equal([GameSounds.VoiceDamageA, GameSounds.VoiceDamageB, GameSounds.VoiceDamageC], Sounds.Voices.Select(c => c.Name));
        Assert.Equal([GameSounds.SeSwing], Sounds.Ses.Select(c => c.Name));
        Assert.Equal(GameSounds.SeOk, Sounds.Ok.Name);
        var title = Sounds.Bgms.Single(c => c.Name == GameSounds.BgmTitle);
        var game = Sounds.Bgms.Single(c => c.Name == GameSounds.BgmGame);
        // The title music plays on through the lobby and the game: over a minute before it repeats.
        Assert.InRange(title.Length, 60f, 120f);
        Assert.InRange(game.Length, 20f, 60f);
        Assert.All(Sounds.Voices.Concat(Sounds.Ses).Append(Sounds.Ok), c => Assert.InRange(c.Length, 0.1f, 1f));
    }

    [Theory]
    [InlineData(GameSounds.BgmTitle)]
    [InlineData(GameSounds.BgmGame)]
    public void The_music_joins_its_end_to_its_start_without_a_click_or_a_fade(string name)
    {
        var s = Sounds.Bgms.Single(c => c.Name == name).Samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // Sorted ascending, this entry is exceeded by about one step in a thousand: with 1,000,000
        // steps it is index 999,000. Taking the maximum instead would let a single stray jump
        // inside the track excuse an equally large jump at the seam.
        float typicalLargeStep = steps[(int)(steps.Length * 0.999)];
        // A looping player goes from the last sample straight to the first, a step the array above
        // does not hold.
        float seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typicalLargeStep, $"seam step {seam} against {typicalLargeStep}");

        // As loud at the end as at the start: no fade-out or fade-in at the loop point.
        int window = GameSounds.SampleRate / 2;
        double head = Rms(s, 0, window), tail = Rms(s, s.Length - window, window);
        Assert.InRange(head / tail, 0.33, 3.0);
    }

    [Fact]
    public void The_damage_voices_differ_from_each_other()
    {
        var v = Sounds.Voices;
        for (int i = 0; i < v.Count; i++)
            for (int j = i + 1; j < v.Count; j++)
                Assert.False(v[i].Samples.AsSpan().SequenceEqual(v[j].Samples), $"{v[i].Name} equals {v[j].Name}");
    }

    [Fact]
    public void Synthesis_gives_the_same_sounds_every_time()
    {
        var again = GameSounds.Synthesize();
        Assert.True(again.Bgms[0].Samples.AsSpan().SequenceEqual(Sounds.Bgms[0].Samples));
        // Clips are paired by index, so the order of the lists has to repeat as well as the
        // samples.
        Assert.True(again.Voices[1].Samples.AsSpan().SequenceEqual(Sounds.Voices[1].Samples));
    }

    private static double Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / count);
    }
}
