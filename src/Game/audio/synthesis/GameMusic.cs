/*
 * Composes the piece bar by bar from the tables below and returns the finished samples. Render
 * walks s_chords, and each group of four bars decides between stabs and pad and which lead, if
 * any, plays. Notes go through one NoteCache into two equally long tracks: dry takes bass and
 * drums, wet takes the chords, and the lead goes to both. Wet then feeds the echo taps, and dry is
 * mastered last, once everything has been added.
 */
using System.Runtime.CompilerServices;

namespace StreetPanic.Synthesis;

/// <summary>
/// The game music: a driving piece in A minor at 140 beats per minute, twenty bars (about 34 s) that loop
/// without a seam. Four-on-the-floor kick, snare on two and four, sixteenth hats, an eighth-note buzzing
/// bass, off-beat chord stabs and a square lead in the middle sections.
/// </summary>
internal static class GameMusic
{
    private static readonly Chord Am = new(45, [57, 60, 64]);
    private static readonly Chord F = new(41, [57, 60, 65]);
    private static readonly Chord C = new(48, [55, 60, 64]);
    private static readonly Chord G = new(43, [55, 59, 62]);
    private static readonly Chord Em = new(40, [55, 59, 64]);
    private static readonly Chord E = new(40, [56, 59, 64]);

    /// <summary>
    /// One chord per bar, and one row per section of four bars. The length of this table sets the
    /// number of bars, and so the length of the piece.
    /// </summary>
    private static readonly Chord[] s_chords =
    [
        Am, F, C, G,
        Am, F, C, G,
        F, G, Em, Am,
        F, G, E, Am,
        Am, F, G, E,
    ];

    private static readonly Note[][] s_leadA =
    [
        [new(0, 69, 0.5), new(0.5, 72, 0.5), new(1, 76, 0.5), new(1.5, 81, 1), new(2.5, 79, 0.5), new(3, 76, 1)],
        [new(0, 77, 0.5), new(0.5, 76, 0.5), new(1, 72, 0.5), new(1.5, 69, 1), new(2.5, 72, 0.5), new(3, 77, 1)],
        [new(0, 79, 0.5), new(0.5, 76, 0.5), new(1, 72, 0.5), new(1.5, 76, 1), new(2.5, 79, 0.5), new(3, 84, 1)],
        [new(0, 83, 0.5), new(0.5, 81, 0.5), new(1, 79, 1), new(2, 74, 1), new(3, 71, 1)],
    ];

    private static readonly Note[][] s_leadB =
    [
        [new(0, 81, 1), new(1, 79, 0.5), new(1.5, 77, 0.5), new(2, 76, 1), new(3, 72, 1)],
        [new(0, 74, 0.5), new(0.5, 76, 0.5), new(1, 79, 1), new(2, 83, 1), new(3, 86, 1)],
        [new(0, 83, 1), new(1, 80, 1), new(2, 76, 1), new(3, 71, 1)],
        [new(0, 81, 1.5), new(1.5, 76, 0.5), new(2, 69, 2)],
    ];

    /// <summary>
    /// Reuses two bars of s_leadA, so it must stay declared after it: static initialisers run from
    /// top to bottom.
    /// </summary>
    private static readonly Note[][] s_leadC =
    [
        s_leadA[0],
        s_leadA[1],
        [new(0, 79, 0.5), new(0.5, 74, 0.5), new(1, 71, 0.5), new(1.5, 74, 1), new(2.5, 79, 0.5), new(3, 83, 1)],
        [new(0, 80, 1), new(1, 76, 1), new(2, 71, 1), new(3, 68, 1)],
    ];

    /// <summary>
    /// Semitones above the chord's bass root for each eighth note; over Am (45) the bar plays 45,
    /// 45, 57, 45, 45, 57, 45, 52.
    /// </summary>
    private static readonly int[] s_bassSteps = [0, 0, 12, 0, 0, 12, 0, 7];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(int sampleRate)
    {
        var score = new Score(140, s_chords.Length);
        var dry = new Track(score.Seconds, sampleRate, loop: true);
        var wet = new Track(score.Seconds, sampleRate, loop: true);
        var notes = new NoteCache(sampleRate);

        for (int bar = 0; bar < score.Bars; bar++)
        {
            var chord = s_chords[bar];
            int section = bar / 4;

            for (int e = 0; e < 8; e++)
                notes.Play(dry, Instrument.DriveBass, score.At(bar, e * 0.5), score.Length(0.42), chord.Bass + s_bassSteps[e], e % 2 == 0 ? 1f : 0.8f);

            // Bars 0-3, 8-11 and 16-19 get stabs, the others one long pad. Stab ignores the held
            // time, so a constant 0 keeps it to one cache entry per pitch.
            if (section is 0 or 2 or 4)
                for (int e = 0; e < 4; e++)
                    foreach (var n in chord.Voicing)
                        notes.Play(wet, Instrument.Stab, score.At(bar, e + 0.5), 0, n + 12, 0.9f);
            else
                foreach (var n in chord.Voicing)
                    notes.Play(wet, Instrument.Pad, score.At(bar, 0), score.Length(3.8), n, 0.35f);

            var lead = section switch
            {
                1 => s_leadA[bar % 4],
                3 => s_leadB[bar % 4],
                4 => s_leadC[bar % 4],
                _ => null,
            };
            if (lead is not null)
                foreach (var n in lead)
                {
                    // A half-beat note is held for 0.45 beat, about 0.193 s, and its 0.12 s
                    // release then runs into the next note.
                    notes.Play(dry, Instrument.Lead, score.At(bar, n.Beat), score.Length(n.Beats * 0.9), n.Midi, 0.75f);
                    // Instrument, pitch and held time match the call above, so the cache already
                    // has the samples and only the gain differs.
                    notes.Play(wet, Instrument.Lead, score.At(bar, n.Beat), score.Length(n.Beats * 0.9), n.Midi, 0.3f);
                }

            AddDrums(notes, dry, score, bar);
        }

        double echo = score.Length(0.75);
        dry.Mix(wet, 0.85f);
        dry.AddTaps(wet, [(echo, 0.22f), (2 * echo, 0.1f), (0.023, 0.1f), (0.037, 0.08f)]);
        return dry.Master(drive: 1.1f, peak: 0.85f);
    }

    private static void AddDrums(NoteCache notes, Track t, Score score, int bar)
    {
        for (int b = 0; b < 4; b++) notes.Play(t, Instrument.Kick, score.At(bar, b), 0, 0, 0.9f);
        // The variant selects the noise seed, and the two hits of a bar take different ones: 2 and
        // 0 in bar 2, for example.
        notes.Play(t, Instrument.Snare, score.At(bar, 1), 0, bar % 3, 0.55f);
        notes.Play(t, Instrument.Snare, score.At(bar, 3), 0, (bar + 1) % 3, 0.6f);
        if (bar % 4 == 3)
        {
            notes.Play(t, Instrument.Snare, score.At(bar, 3.5), 0, 3, 0.35f);
            notes.Play(t, Instrument.Snare, score.At(bar, 3.75), 0, 4, 0.45f);
        }
        for (int s = 0; s < 16; s++)
        {
            // Open hats fall on steps 6 and 14, beats 1.5 and 3.5; steps 2 and 10 are as loud but
            // closed.
            bool open = s % 8 == 6;
            float velocity = s % 4 == 2 ? 0.16f : s % 2 == 0 ? 0.1f : 0.07f;
            notes.Play(t, open ? Instrument.OpenHat : Instrument.ClosedHat, score.At(bar, s * 0.25), 0, s % 4, velocity);
        }
        if (bar % 4 == 0) notes.Play(t, Instrument.Crash, score.At(bar, 0), 0, 0, 0.22f);
    }
}
