/*
 * Turns an instrument, a held time in seconds and a note number into an array of samples.
 * NoteCache calls Render on a cache miss and reuses the array for each later note with the same
 * key, so the result must depend on the arguments alone. Each voice therefore builds its own
 * oscillators, envelopes, filters and noise. Oscillator, Envelope, Decay and Biquad are mutable
 * structs whose state moves on with each call, so they are stepped in place, once per sample.
 * Voices with an Envelope take their length from it; the others have a length of their own and
 * ignore the held time.
 */
using System.Runtime.CompilerServices;

namespace StreetPanic.Synthesis;

/// <summary>
/// Renders one note of an instrument, at full velocity, from its start to the end of its release. Sines come
/// from a table and envelopes are per-sample recurrences, so a note costs a few nanoseconds per sample.
/// </summary>
internal static class Instruments
{
    /// <summary>
    /// The note is a MIDI number for the pitched instruments and a noise variant for snares, hats,
    /// shaker and crash; Kick ignores it. An instrument without a case gives an empty array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(Instrument instrument, double held, int note, int sampleRate) => instrument switch
    {
        Instrument.Pad => Pad(held, Pitch.Hz(note), sampleRate),
        Instrument.Bell => Bell(held, Pitch.Hz(note), sampleRate),
        Instrument.Pluck => Pluck(Pitch.Hz(note), sampleRate),
        Instrument.SoftBass => SoftBass(held, Pitch.Hz(note), sampleRate),
        Instrument.DriveBass => DriveBass(held, Pitch.Hz(note), sampleRate),
        Instrument.Lead => Lead(held, Pitch.Hz(note), sampleRate),
        Instrument.Stab => Stab(Pitch.Hz(note), sampleRate),
        Instrument.Kick => Kick(sampleRate),
        Instrument.Snare => Snare(soft: false, Seed(note), sampleRate),
        Instrument.BrushSnare => Snare(soft: true, Seed(note), sampleRate),
        Instrument.ClosedHat => Hat(70f, 7500f, Seed(note), sampleRate),
        Instrument.OpenHat => Hat(9f, 7500f, Seed(note), sampleRate),
        Instrument.Shaker => Hat(45f, 6500f, Seed(note), sampleRate),
        Instrument.Crash => Hat(2.2f, 4500f, Seed(note), sampleRate),
        _ => [],
    };

    /// <summary>
    /// Adding 1 keeps variant 0 from giving seed 0. The multiplier is odd, so different variants
    /// give different seeds even when the product wraps around.
    /// </summary>
    private static uint Seed(int variant) => 0x2545F491u * (uint)(variant + 1);

    /// <summary>A soft, slowly swelling chord tone: detuned sines with a little second and third harmonic.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Pad(double held, float hz, int sr)
    {
        var env = new Envelope(0.35, 0.8, 0.75f, held, 0.9, sr);
        // These two sit 0.3 % either side of the pitch and beat slowly: for 440 Hz they run at
        // 438.68 and 441.32 Hz, about 2.6 beats a second.
        var a = new Oscillator(hz * 0.997, sr);
        var b = new Oscillator(hz * 1.003, sr);
        var c = new Oscillator(hz * 2.0, sr);
        var d = new Oscillator(hz * 3.001, sr);
        var s = new float[env.Length];
        for (int k = 0; k < s.Length; k++)
            s[k] = (a.Next() + b.Next() + 0.45f * c.Next() + 0.12f * d.Next()) * env.Next() * 0.25f;
        return s;
    }

    /// <summary>An electric-piano-like bell (two-operator FM) whose brightness fades as it rings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Bell(double held, float hz, int sr)
    {
        var env = new Envelope(0.004, 1.6, 0.35f, held, 0.45, sr);
        var carrier = new Oscillator(hz, sr);
        var modulator = new Oscillator(hz, sr);
        var tine = new Oscillator(hz * 7.0, sr);
        var brightness = new Decay(5.0, sr);
        var tineDecay = new Decay(25.0, sr);
        var s = new float[env.Length];
        for (int k = 0; k < s.Length; k++)
        {
            float index = 1.6f * brightness.Next() + 0.25f;
            // The factor 0.159 is about 1/(2π) and turns the index from radians into cycles: the
            // first index, 1.85, swings the phase by up to 0.29 cycle. The phase is read before
            // carrier.Next, which is called only to advance it. The sum can leave [0, 1), as 0.1 -
            // 0.29 does, so the lookup uses Sin, which wraps, and not Sin01, which would index
            // outside the table.
            double phase = carrier.Phase + modulator.Next() * index * 0.159;
            carrier.Next();
            float v = SineTable.Sin(phase) + tine.Next() * 0.08f * tineDecay.Next();
            s[k] = v * env.Next() * 0.5f;
        }
        return s;
    }

    /// <summary>A short plucked tone for arpeggios.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Pluck(float hz, int sr)
    {
        var carrier = new Oscillator(hz, sr);
        var modulator = new Oscillator(hz * 2.0, sr);
        var brightness = new Decay(16.0, sr);
        var amp = new Decay(7.5, sr);
        // The length is fixed because nothing is held: after 0.6 s the decay is down to e^-4.5,
        // about 1 %.
        var s = new float[(int)(0.6 * sr)];
        int attack = (int)(0.003 * sr);
        for (int k = 0; k < s.Length; k++)
        {
            double phase = carrier.Phase + modulator.Next() * 1.2f * brightness.Next() * 0.159;
            carrier.Next();
            // The 3 ms ramp, 132 samples at 44100 Hz, avoids a click at the start. If attack
            // rounds down to 0 the test is never true, so there is no division by zero.
            float a = k < attack ? (float)k / attack : 1f;
            s[k] = SineTable.Sin(phase) * a * amp.Next() * 0.4f;
        }
        return s;
    }

    /// <summary>A round, warm bass: a sine with two harmonics and gentle saturation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] SoftBass(double held, float hz, int sr)
    {
        var env = new Envelope(0.008, 0.5, 0.6f, held, 0.08, sr);
        var a = new Oscillator(hz, sr);
        var b = new Oscillator(hz * 2.0, sr);
        var c = new Oscillator(hz * 3.0, sr);
        var s = new float[env.Length];
        for (int k = 0; k < s.Length; k++)
        {
            float v = a.Next() + 0.3f * b.Next() + 0.12f * c.Next();
            // Presses loud sums down more than quiet ones: the largest possible, 1.42, becomes
            // 0.95, while 0.1 becomes 0.097.
            v /= 1f + 0.35f * Math.Abs(v);
            s[k] = v * env.Next() * 0.55f;
        }
        return s;
    }

    /// <summary>A buzzing, driving bass: saw harmonics through a low-pass that closes as the note goes on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] DriveBass(double held, float hz, int sr)
    {
        const int harmonics = 6;
        var env = new Envelope(0.004, 0.25, 0.7f, held, 0.05, sr);
        var oscillators = new Oscillator[harmonics];
        for (int h = 0; h < harmonics; h++) oscillators[h] = new Oscillator(hz * (h + 1), sr);
        var filter = new Biquad();
        var sweep = new Decay(14.0, sr);
        var s = new float[env.Length];
        for (int k = 0; k < s.Length; k++)
        {
            float open = sweep.Next();
            // Updating every 32 samples saves a sine and cosine per sample. It includes k = 0, so
            // the filter has coefficients before its first Process. The cutoff falls from 1650 Hz
            // towards 250 Hz and is near 595 Hz after 0.1 s. The sweep itself is stepped outside
            // the test because its decay is counted in samples.
            if ((k & 31) == 0) filter.SetLowPass(250f + 1400f * open, 1.2f, sr);
            float v = 0f;
            // Harmonic n has amplitude 1/n, as in a sawtooth cut off after the sixth. Indexing the
            // array advances the stored struct; stepping a local copy would leave the stored phase
            // where it was.
            for (int h = 0; h < harmonics; h++) v += oscillators[h].Next() / (h + 1);
            s[k] = filter.Process(v) * env.Next() * 0.5f;
        }
        return s;
    }

    /// <summary>A square-like lead (odd harmonics) with a little vibrato once the note has settled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Lead(double held, float hz, int sr)
    {
        var env = new Envelope(0.006, 0.3, 0.7f, held, 0.12, sr);
        var vibrato = new Oscillator(5.5, sr);
        int settle = (int)(0.18 * sr);
        double dt = 1.0 / sr;
        double phase = 0;
        var s = new float[env.Length];
        for (int k = 0; k < s.Length; k++)
        {
            float wobble = vibrato.Next();
            // Summing the phase step by step keeps the wave continuous while the pitch moves.
            // Vibrato of up to 0.6 % sets in after 0.18 s; its oscillator has run from the start
            // and is then at 0.99 cycle, close to zero, so the pitch hardly jumps.
            phase += hz * (k > settle ? 1f + 0.006f * wobble : 1f) * dt;
            if (phase >= 1.0) phase -= 1.0;
            // The wrapped phase suits Sin01, but its multiples reach up to 7 cycles and need the
            // wrap in Sin.
            float v = SineTable.Sin01(phase) + SineTable.Sin(3 * phase) * 0.267f
                      + SineTable.Sin(5 * phase) * 0.12f + SineTable.Sin(7 * phase) * 0.05f;
            s[k] = v * env.Next() * 0.32f;
        }
        return s;
    }

    /// <summary>A short, bright chord hit for off-beat stabs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Stab(float hz, int sr)
    {
        var a = new Oscillator(hz, sr);
        var b = new Oscillator(hz * 2.0, sr);
        var c = new Oscillator(hz * 3.0, sr);
        var d = new Oscillator(hz * 4.0, sr);
        var amp = new Decay(14.0, sr);
        int attack = (int)(0.002 * sr);
        // After 0.25 s the decay has reached e^-3.5, about 3 %, and the hit ends there.
        var s = new float[(int)(0.25 * sr)];
        for (int k = 0; k < s.Length; k++)
        {
            float v = a.Next() + 0.5f * b.Next() + 0.33f * c.Next() + 0.25f * d.Next();
            float at = k < attack ? (float)k / attack : 1f;
            s[k] = v * at * amp.Next() * 0.18f;
        }
        return s;
    }

    /// <summary>A kick drum: a sine whose pitch falls quickly, with a click at the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Kick(int sr)
    {
        var s = new float[(int)(0.4 * sr)];
        var amp = new Decay(7.0, sr);
        var pitch = new Decay(28.0, sr);
        var noise = new Noise(0x51A5u);
        int click = (int)(0.004 * sr);
        double dt = 1.0 / sr;
        double phase = 0;
        for (int k = 0; k < s.Length; k++)
        {
            // The pitch falls from 140 Hz towards 45 Hz and is near 51 Hz after 0.1 s.
            phase += (45.0 + 95.0 * pitch.Next()) * dt;
            if (phase >= 1.0) phase -= 1.0;
            float body = SineTable.Sin01(phase) * amp.Next();
            // The noise fades in a straight line to zero over 4 ms, so the click ends without a
            // step.
            float c = k < click ? noise.Next() * 0.3f * (1f - (float)k / click) : 0f;
            s[k] = body + c;
        }
        return s;
    }

    /// <summary>A snare: band-passed noise and a short tone; the soft one is a darker, brushed hit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Snare(bool soft, uint seed, int sr)
    {
        var s = new float[(int)(0.3 * sr)];
        var noise = new Noise(seed);
        var band = new Biquad();
        // The settings stay fixed for the whole hit, so they are computed once before the loop.
        // The lower q of the soft hit lets through a wider band.
        band.SetBandPass(soft ? 2600f : 1900f, soft ? 0.5f : 0.8f, sr);
        var noiseAmp = new Decay(soft ? 13.0 : 20.0, sr);
        var toneAmp = new Decay(30.0, sr);
        var tone = new Oscillator(190.0, sr);
        for (int k = 0; k < s.Length; k++)
        {
            float n = band.Process(noise.Next()) * noiseAmp.Next();
            float t = soft ? 0f : tone.Next() * 0.5f * toneAmp.Next();
            s[k] = n * 1.4f + t;
        }
        return s;
    }

    /// <summary>A hi-hat, shaker or cymbal: high-passed noise; the decay per second sets closed or open.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Hat(float decayPerSecond, float cutoff, uint seed, int sr)
    {
        // Lasts six time constants, when the level is about 0.25 %: 0.086 s at 70 per second and
        // 0.67 s at 9. The crash, at 2.2, would take 2.7 s and is held to the 1 s limit.
        var s = new float[(int)(Math.Min(1.0, 6.0 / decayPerSecond) * sr)];
        var noise = new Noise(seed);
        var high = new Biquad();
        high.SetHighPass(cutoff, 0.7f, sr);
        var amp = new Decay(decayPerSecond, sr);
        int attack = (int)(0.002 * sr);
        for (int k = 0; k < s.Length; k++)
        {
            float a = k < attack ? (float)k / attack : 1f;
            s[k] = high.Process(noise.Next()) * a * amp.Next();
        }
        return s;
    }
}
