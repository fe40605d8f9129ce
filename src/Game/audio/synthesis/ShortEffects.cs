using System.Runtime.CompilerServices;

namespace StreetPanic.Synthesis;

/// <summary>Short sound effects: the weapon swing and the interface's confirmation chime.</summary>
internal static class ShortEffects
{
    /// <summary>A whoosh: noise through a band-pass that sweeps up and back down as the blade passes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Swing(int sampleRate)
    {
        const double seconds = 0.32;
        var track = new Track(seconds, sampleRate, loop: false);
        var band = new Biquad();
        var low = new Biquad();
        var noise = new Noise(0x5EEDu);
        int count = track.Length;
        for (int k = 0; k < count; k++)
        {
            float x = (float)k / count;
            // Loudest and brightest a little before the middle, like a blade passing close by.
            float shape = MathF.Sin(MathF.PI * MathF.Pow(x, 0.75f));
            if ((k & 15) == 0)
            {
                band.SetBandPass(350f + 2300f * shape * shape, 2.2f, sampleRate);
                low.SetLowPass(500f + 600f * shape, 0.7f, sampleRate);
            }
            float n = noise.Next();
            float s = band.Process(n) + 0.6f * low.Process(n);
            track.Data[k] = s * shape * shape;
        }
        return track.Master(drive: 1.2f, peak: 0.8f);
    }

    /// <summary>A bright two-note chime (E6 then B6) that confirms a button press.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] OkChime(int sampleRate)
    {
        var track = new Track(0.35, sampleRate, loop: false);
        Chime(track, 0.0, Pitch.Hz(88), 0.8f);
        Chime(track, 0.07, Pitch.Hz(95), 0.7f);
        return track.Master(drive: 1f, peak: 0.7f);
    }

    private static void Chime(Track t, double start, float hz, float velocity)
    {
        int i = t.StartIndex(start);
        if (i < 0) return;
        double dt = 1.0 / t.SampleRate;
        for (int k = 0; i >= 0; k++)
        {
            double time = k * dt;
            float env = Math.Min(1f, (float)(time / 0.002)) * MathF.Exp((float)(-time * 14.0));
            float s = SineTable.Sin(hz * time) + 0.25f * SineTable.Sin(hz * 2.0 * time) * MathF.Exp((float)(-time * 30.0));
            t.Data[i] += s * env * velocity;
            if (!t.Advance(ref i)) return;
        }
    }
}
