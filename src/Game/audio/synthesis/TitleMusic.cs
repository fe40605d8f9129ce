using System.Runtime.CompilerServices;

namespace StreetPanic.Synthesis;

/// <summary>
/// The title music: a calm piece in C major at 92 beats per minute, thirty-two bars (about 83 s) that loop without
/// a seam. Nothing stops it once the title starts it, so it carries the lobby and the game too; it runs through
/// a first part, a sparser half-time bridge and a return before it repeats. A soft pad carries the chords, a bell-like
/// piano sings the melody over a round bass, a plucked arpeggio joins in the fifth bar, and light kick, brushed
/// snare and shaker keep time.
/// </summary>
internal static class TitleMusic
{
    private static readonly Chord C = new(36, [60, 64, 67]);
    private static readonly Chord G = new(43, [59, 62, 67]);
    private static readonly Chord Am = new(45, [60, 64, 69]);
    private static readonly Chord F = new(41, [60, 65, 69]);
    private static readonly Chord Em = new(40, [59, 64, 67]);
    private static readonly Chord Dm = new(38, [57, 62, 65]);

    private static readonly Chord[] s_chords =
    [
        C, G, Am, F, C, G, F, G,
        Am, Em, F, C, Dm, G, F, G,
        // The bridge: starts away from home and climbs back to the dominant.
        F, G, Em, Am, Dm, Em, F, G,
        // The return: the opening phrase, ending on the dominant that leads into the first bar.
        C, G, Am, F, C, G, F, G,
    ];

    private const int BridgeStart = 16;
    private const int BridgeEnd = 24;

    // One list of notes per bar: (beat, MIDI note, beats held).
    private static readonly Note[][] s_melody =
    [
        [new(0, 76, 1.5), new(1.5, 74, 0.5), new(2, 72, 1), new(3, 74, 1)],
        [new(0, 74, 1.5), new(1.5, 71, 0.5), new(2, 67, 2)],
        [new(0, 72, 1), new(1, 76, 1), new(2, 81, 1.5), new(3.5, 79, 0.5)],
        [new(0, 77, 1), new(1, 76, 1), new(2, 72, 2)],
        [new(0, 76, 1.5), new(1.5, 74, 0.5), new(2, 72, 1), new(3, 79, 1)],
        [new(0, 79, 1), new(1, 81, 0.5), new(1.5, 79, 0.5), new(2, 74, 2)],
        [new(0, 72, 1), new(1, 74, 1), new(2, 76, 1), new(3, 77, 1)],
        [new(0, 76, 1), new(1, 74, 3)],
        [new(0, 81, 1.5), new(1.5, 79, 0.5), new(2, 76, 2)],
        [new(0, 79, 1.5), new(1.5, 76, 0.5), new(2, 71, 2)],
        [new(0, 81, 1), new(1, 79, 1), new(2, 77, 1), new(3, 76, 1)],
        [new(0, 76, 1), new(1, 79, 1), new(2, 84, 2)],
        [new(0, 81, 1.5), new(1.5, 77, 0.5), new(2, 74, 2)],
        [new(0, 79, 1), new(1, 77, 1), new(2, 74, 1), new(3, 71, 1)],
        [new(0, 72, 1), new(1, 77, 1), new(2, 81, 1), new(3, 79, 1)],
        [new(0, 79, 1.5), new(1.5, 77, 0.5), new(2, 74, 2)],
        // The bridge: longer, lower notes.
        [new(0, 72, 2), new(2, 69, 1), new(3, 72, 1)],
        [new(0, 74, 1.5), new(1.5, 71, 0.5), new(2, 67, 2)],
        [new(0, 71, 2), new(2, 76, 1), new(3, 74, 1)],
        [new(0, 72, 1.5), new(1.5, 71, 0.5), new(2, 69, 2)],
        [new(0, 69, 1), new(1, 72, 1), new(2, 77, 2)],
        [new(0, 76, 1.5), new(1.5, 74, 0.5), new(2, 71, 2)],
        [new(0, 72, 1), new(1, 74, 1), new(2, 76, 1), new(3, 77, 1)],
        [new(0, 79, 2), new(2, 74, 1), new(3, 71, 1)],
        // The return: the opening phrase, whose last bar falls to the first note of the piece.
        [new(0, 76, 1.5), new(1.5, 74, 0.5), new(2, 72, 1), new(3, 74, 1)],
        [new(0, 74, 1.5), new(1.5, 71, 0.5), new(2, 67, 2)],
        [new(0, 72, 1), new(1, 76, 1), new(2, 81, 1.5), new(3.5, 79, 0.5)],
        [new(0, 77, 1), new(1, 76, 1), new(2, 72, 2)],
        [new(0, 76, 1.5), new(1.5, 74, 0.5), new(2, 72, 1), new(3, 79, 1)],
        [new(0, 79, 1), new(1, 81, 0.5), new(1.5, 79, 0.5), new(2, 74, 2)],
        [new(0, 72, 1), new(1, 74, 1), new(2, 76, 1), new(3, 77, 1)],
        [new(0, 79, 1.5), new(1.5, 77, 0.5), new(2, 74, 2)],
    ];

    private static readonly int[] s_arpPattern = [0, 1, 2, 1, 0, 2, 1, 2];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(int sampleRate)
    {
        var score = new Score(92, s_chords.Length);
        var dry = new Track(score.Seconds, sampleRate, loop: true);
        var wet = new Track(score.Seconds, sampleRate, loop: true);
        var notes = new NoteCache(sampleRate);

        for (int bar = 0; bar < score.Bars; bar++)
        {
            var chord = s_chords[bar];
            bool bridge = bar is >= BridgeStart and < BridgeEnd;
            foreach (var n in chord.Voicing)
                notes.Play(wet, Instrument.Pad, score.At(bar, 0), score.Length(3.85), n, bridge ? 0.65f : 0.55f);

            if (bridge)
            {
                // Bass in the bridge: the root held for half the bar, the fifth, and the root an octave up.
                notes.Play(dry, Instrument.SoftBass, score.At(bar, 0), score.Length(1.9), chord.Bass, 0.95f);
                notes.Play(dry, Instrument.SoftBass, score.At(bar, 2), score.Length(0.9), chord.Bass + 7, 0.75f);
                notes.Play(dry, Instrument.SoftBass, score.At(bar, 3), score.Length(0.9), chord.Bass + 12, 0.6f);
            }
            else
            {
                // Bass: the root held, a pickup, the fifth, and the root again.
                notes.Play(dry, Instrument.SoftBass, score.At(bar, 0), score.Length(1.4), chord.Bass, 1f);
                notes.Play(dry, Instrument.SoftBass, score.At(bar, 1.5), score.Length(0.4), chord.Bass, 0.7f);
                notes.Play(dry, Instrument.SoftBass, score.At(bar, 2), score.Length(0.9), chord.Bass + 7, 0.85f);
                notes.Play(dry, Instrument.SoftBass, score.At(bar, 3), score.Length(0.9), chord.Bass, 0.8f);
            }

            float bellDry = bridge ? 0.7f : 0.8f;
            foreach (var n in s_melody[bar])
            {
                notes.Play(dry, Instrument.Bell, score.At(bar, n.Beat), score.Length(n.Beats * 0.95), n.Midi, bellDry);
                notes.Play(wet, Instrument.Bell, score.At(bar, n.Beat), score.Length(n.Beats * 0.95), n.Midi, 0.35f);
            }

            if (bridge)
                // Quarter notes in the bridge give the arpeggio room to breathe.
                for (int q = 0; q < 4; q++)
                    notes.Play(wet, Instrument.Pluck, score.At(bar, q), 0, chord.Voicing[s_arpPattern[q]] + 12, 0.26f);
            else if (bar >= 4)
                for (int e = 0; e < 8; e++)
                    notes.Play(wet, Instrument.Pluck, score.At(bar, e * 0.5), 0, chord.Voicing[s_arpPattern[e]] + 12, e % 2 == 0 ? 0.32f : 0.22f);

            if (bridge) AddBridgeDrums(notes, dry, score, bar);
            else AddDrums(notes, dry, score, bar);
        }

        // A dotted-eighth echo and a few short room reflections on the wet parts.
        double echo = score.Length(0.75);
        dry.Mix(wet, 0.8f);
        dry.AddTaps(wet, [(echo, 0.28f), (2 * echo, 0.14f), (3 * echo, 0.07f), (0.029, 0.12f), (0.041, 0.1f), (0.057, 0.08f)]);
        return dry.Master(drive: 0.9f, peak: 0.85f);
    }

    private static void AddDrums(NoteCache notes, Track t, Score score, int bar)
    {
        notes.Play(t, Instrument.Kick, score.At(bar, 0), 0, 0, 0.55f);
        notes.Play(t, Instrument.Kick, score.At(bar, 2), 0, 0, 0.5f);
        if (bar % 4 == 3) notes.Play(t, Instrument.Kick, score.At(bar, 3.5), 0, 0, 0.35f);
        notes.Play(t, Instrument.BrushSnare, score.At(bar, 1), 0, bar % 3, 0.22f);
        notes.Play(t, Instrument.BrushSnare, score.At(bar, 3), 0, (bar + 1) % 3, 0.25f);
        for (int e = 0; e < 8; e++)
            notes.Play(t, Instrument.Shaker, score.At(bar, e * 0.5), 0, e % 4, e % 2 == 1 ? 0.09f : 0.05f);
    }

    // Half time in the bridge: one kick and one brush a bar, the shaker on the off-beats only; the last two bars
    // bring the second kick back to lead into the return.
    private static void AddBridgeDrums(NoteCache notes, Track t, Score score, int bar)
    {
        notes.Play(t, Instrument.Kick, score.At(bar, 0), 0, 0, 0.45f);
        if (bar >= BridgeEnd - 2) notes.Play(t, Instrument.Kick, score.At(bar, 2), 0, 0, 0.4f);
        notes.Play(t, Instrument.BrushSnare, score.At(bar, 2), 0, bar % 3, 0.2f);
        for (int e = 1; e < 8; e += 2)
            notes.Play(t, Instrument.Shaker, score.At(bar, e * 0.5), 0, e % 4, 0.07f);
    }
}
