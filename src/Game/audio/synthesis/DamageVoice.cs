using System.Runtime.CompilerServices;

namespace StreetPanic.Synthesis;

/// <summary>
/// Cries of pain made by formant synthesis: a buzzing glottal source whose pitch jumps up and falls, shaped by
/// three vowel resonances, with a breathy onset. Each variant is a different voice and vowel.
/// </summary>
internal static class DamageVoice
{
    /// <summary>What one cry sounds like: pitch contour, vowel formants, length and breathiness.</summary>
    internal readonly record struct Variant(float StartHz, float PeakHz, float EndHz, float F1, float F2, float F3, float EndF1, float EndF2, double Seconds, float Breath, uint Seed);

    public static readonly Variant Grunt = new(150, 175, 95, 640, 1190, 2390, 500, 900, 0.42, 0.25f, 0xA11u);
    public static readonly Variant Ah = new(230, 290, 160, 800, 1200, 2800, 700, 1100, 0.38, 0.35f, 0xB22u);
    public static readonly Variant Ow = new(200, 260, 130, 570, 1000, 2450, 420, 800, 0.46, 0.3f, 0xC33u);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(Variant v, int sampleRate)
    {
        var track = new Track(v.Seconds + 0.05, sampleRate, loop: false);
        var f1 = new Biquad();
        var f2 = new Biquad();
        var f3 = new Biquad();
        var noise = new Noise(v.Seed);
        double dt = 1.0 / sampleRate;
        double phase = 0;
        int count = (int)(v.Seconds * sampleRate);
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            float x = (float)(time / v.Seconds);
            // Pitch: a sharp rise in the first tenth, then a fall with a slight waver.
            float hz = x < 0.1f ? v.StartHz + (v.PeakHz - v.StartHz) * (x / 0.1f) : v.PeakHz + (v.EndHz - v.PeakHz) * MathF.Pow((x - 0.1f) / 0.9f, 0.7f);
            hz *= 1f + 0.02f * SineTable.Sin(7.0 * time) + 0.01f * noise.Next();
            phase += hz * dt;
            float frac = (float)(phase - Math.Floor(phase));
            float glottal = 2f * frac - 1f;
            glottal -= PolyBlep(frac, (float)(hz * dt));

            if ((k & 15) == 0)
            {
                f1.SetBandPass(v.F1 + (v.EndF1 - v.F1) * x, 6f, sampleRate);
                f2.SetBandPass(v.F2 + (v.EndF2 - v.F2) * x, 8f, sampleRate);
                f3.SetBandPass(v.F3, 10f, sampleRate);
            }
            float breath = noise.Next() * v.Breath * (x < 0.15f ? 1f : 0.35f);
            float source = glottal + breath;
            float voiced = f1.Process(source) * 1.0f + f2.Process(source) * 0.6f + f3.Process(source) * 0.25f;

            float attack = Math.Min(1f, (float)(time / 0.012));
            float decay = x < 0.55f ? 1f : MathF.Pow(1f - (x - 0.55f) / 0.45f, 1.6f);
            track.Data[k] += voiced * attack * decay;
        }
        return track.Master(drive: 1.4f, peak: 0.9f);
    }

    // Removes the step's aliasing from a naive sawtooth.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}
