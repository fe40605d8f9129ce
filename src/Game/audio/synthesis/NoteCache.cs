namespace StreetPanic.Synthesis;

/// <summary>
/// Renders each distinct note of a piece once and mixes copies of it: music repeats its chords, bass notes and
/// drum hits, so most notes of a track are copies. A note is rendered at full velocity; the velocity is a gain.
/// </summary>
internal sealed class NoteCache
{
    private readonly Dictionary<(Instrument, int, int), float[]> _notes = new();

    public NoteCache(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>Adds the note (an instrument, a MIDI pitch or drum variant, a held time) to the track.</summary>
    public void Play(Track track, Instrument instrument, double start, double held, int note, float velocity)
    {
        int heldSamples = (int)Math.Round(held * SampleRate);
        var key = (instrument, note, heldSamples);
        if (!_notes.TryGetValue(key, out var samples))
            _notes[key] = samples = Instruments.Render(instrument, (double)heldSamples / SampleRate, note, SampleRate);
        track.Add(start, samples, velocity);
    }
}
