namespace StreetPanic.Synthesis;

/// <summary>A note of a written part: when it starts and how long it is held, in beats of its bar.</summary>
internal readonly record struct Note(double Beat, int Midi, double Beats);

/// <summary>A chord of a bar: the bass root and the notes of the voicing above it (MIDI numbers).</summary>
internal readonly record struct Chord(int Bass, int[] Voicing);

/// <summary>Converts bars and beats of a piece in 4/4 into seconds.</summary>
internal readonly struct Score
{
    public Score(double bpm, int bars)
    {
        Bpm = bpm;
        Bars = bars;
    }

    public double Bpm { get; }
    public int Bars { get; }
    public double BeatSeconds => 60.0 / Bpm;
    public double BarSeconds => 4 * BeatSeconds;
    public double Seconds => Bars * BarSeconds;

    public double At(int bar, double beat) => bar * BarSeconds + beat * BeatSeconds;
    public double Length(double beats) => beats * BeatSeconds;
}
