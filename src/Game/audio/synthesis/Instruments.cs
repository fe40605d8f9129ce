namespace Game.Synthesis;

/// <summary>
/// The instruments of the game's music: each adds one note (or one drum hit) to a track at a time in seconds.
/// Sine tones come from a table, so a whole track renders in a few tens of milliseconds.
/// </summary>
internal static class Instruments
{
    /// <summary>A soft, slowly swelling chord tone: detuned sines with a little second and third harmonic.</summary>
    public static void Pad(Track t, double start, double held, float hz, float velocity)
    {
        const double release = 0.9;
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)((held + release) * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        double f1 = hz * 0.997, f2 = hz * 1.003, f3 = hz * 2.0, f4 = hz * 3.001;
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            float env = Envelope.Adsr(time, held, 0.35, 0.8, 0.75f, release);
            float s = SineTable.Sin(f1 * time) + SineTable.Sin(f2 * time)
                      + 0.45f * SineTable.Sin(f3 * time) + 0.12f * SineTable.Sin(f4 * time);
            t.Data[i] += s * env * velocity * 0.25f;
            if (!t.Advance(ref i)) return;
        }
    }

    /// <summary>An electric-piano-like bell (two-operator FM) whose brightness fades as it rings.</summary>
    public static void Bell(Track t, double start, double held, float hz, float velocity)
    {
        const double release = 0.45;
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)((held + release) * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            float index = 1.6f * MathF.Exp((float)(-time * 5.0)) + 0.25f;
            float mod = SineTable.Sin(hz * time) * index;
            float tine = SineTable.Sin(hz * 7.0 * time) * 0.08f * MathF.Exp((float)(-time * 25.0));
            float s = SineTable.Sin(hz * time + mod * 0.159) + tine;
            float env = Envelope.Adsr(time, held, 0.004, 1.6, 0.35f, release);
            t.Data[i] += s * env * velocity * 0.5f;
            if (!t.Advance(ref i)) return;
        }
    }

    /// <summary>A short plucked tone for arpeggios.</summary>
    public static void Pluck(Track t, double start, float hz, float velocity)
    {
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)(0.6 * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            float index = 1.2f * MathF.Exp((float)(-time * 16.0));
            float mod = SineTable.Sin(hz * 2.0 * time) * index;
            float attack = Math.Min(1f, (float)(time / 0.003));
            float env = attack * MathF.Exp((float)(-time * 7.5));
            t.Data[i] += SineTable.Sin(hz * time + mod * 0.159) * env * velocity * 0.4f;
            if (!t.Advance(ref i)) return;
        }
    }

    /// <summary>A round, warm bass: a sine with two harmonics and gentle saturation.</summary>
    public static void SoftBass(Track t, double start, double held, float hz, float velocity)
    {
        const double release = 0.08;
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)((held + release) * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            float s = SineTable.Sin(hz * time) + 0.3f * SineTable.Sin(hz * 2.0 * time) + 0.12f * SineTable.Sin(hz * 3.0 * time);
            s = s / (1f + 0.35f * Math.Abs(s));
            float env = Envelope.Adsr(time, held, 0.008, 0.5, 0.6f, release);
            t.Data[i] += s * env * velocity * 0.55f;
            if (!t.Advance(ref i)) return;
        }
    }

    /// <summary>A buzzing, driving bass: a few saw harmonics through a low-pass that closes as the note goes on.</summary>
    public static void DriveBass(Track t, double start, double held, float hz, float velocity)
    {
        const double release = 0.05;
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)((held + release) * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        var filter = new Biquad();
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            if ((k & 31) == 0) filter.SetLowPass(250f + 1400f * MathF.Exp((float)(-time * 14.0)), 1.2f, t.SampleRate);
            float s = 0f;
            for (int h = 1; h <= 6; h++) s += SineTable.Sin(hz * h * time) / h;
            s = filter.Process(s);
            float env = Envelope.Adsr(time, held, 0.004, 0.25, 0.7f, release);
            t.Data[i] += s * env * velocity * 0.5f;
            if (!t.Advance(ref i)) return;
        }
    }

    /// <summary>A square-like lead (odd harmonics) with a little vibrato once the note has settled.</summary>
    public static void Lead(Track t, double start, double held, float hz, float velocity)
    {
        const double release = 0.12;
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)((held + release) * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        double phase = 0;
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            float vibrato = time > 0.18 ? 1f + 0.006f * SineTable.Sin(5.5 * time) : 1f;
            phase += hz * vibrato * dt;
            float s = SineTable.Sin(phase) + SineTable.Sin(3 * phase) / 3f * 0.8f
                      + SineTable.Sin(5 * phase) / 5f * 0.6f + SineTable.Sin(7 * phase) / 7f * 0.35f;
            float env = Envelope.Adsr(time, held, 0.006, 0.3, 0.7f, release);
            t.Data[i] += s * env * velocity * 0.32f;
            if (!t.Advance(ref i)) return;
        }
    }

    /// <summary>A short, bright chord hit for off-beat stabs.</summary>
    public static void Stab(Track t, double start, float hz, float velocity)
    {
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)(0.25 * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            float s = SineTable.Sin(hz * time) + 0.5f * SineTable.Sin(hz * 2.0 * time) + 0.33f * SineTable.Sin(hz * 3.0 * time)
                      + 0.25f * SineTable.Sin(hz * 4.0 * time);
            float env = Math.Min(1f, (float)(time / 0.002)) * MathF.Exp((float)(-time * 14.0));
            t.Data[i] += s * env * velocity * 0.18f;
            if (!t.Advance(ref i)) return;
        }
    }

    /// <summary>A kick drum: a sine whose pitch falls quickly, with a click at the start.</summary>
    public static void Kick(Track t, double start, float velocity)
    {
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)(0.4 * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        double phase = 0;
        var noise = new Noise(0x51A5u);
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            phase += (45.0 + 95.0 * Math.Exp(-time * 28.0)) * dt;
            float body = SineTable.Sin(phase) * MathF.Exp((float)(-time * 7.0));
            float click = time < 0.004 ? noise.Next() * 0.3f * (float)(1 - time / 0.004) : 0f;
            t.Data[i] += (body + click) * velocity;
            if (!t.Advance(ref i)) return;
        }
    }

    /// <summary>A snare: band-passed noise and a short tone. <paramref name="soft"/> gives a brushed, darker hit.</summary>
    public static void Snare(Track t, double start, float velocity, bool soft, uint seed)
    {
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)(0.3 * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        var noise = new Noise(seed);
        var band = new Biquad();
        band.SetBandPass(soft ? 2600f : 1900f, soft ? 0.5f : 0.8f, t.SampleRate);
        float noiseDecay = soft ? 13f : 20f;
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            float n = band.Process(noise.Next()) * MathF.Exp((float)(-time * noiseDecay));
            float tone = soft ? 0f : SineTable.Sin(190.0 * time) * 0.5f * MathF.Exp((float)(-time * 30.0));
            t.Data[i] += (n * 1.4f + tone) * velocity;
            if (!t.Advance(ref i)) return;
        }
    }

    /// <summary>A hi-hat or shaker: high-passed noise; <paramref name="decay"/> per second sets closed or open.</summary>
    public static void Hat(Track t, double start, float velocity, float decay, float cutoff, uint seed)
    {
        int i = t.StartIndex(start);
        if (i < 0) return;
        int count = (int)(Math.Min(1.0, 6.0 / decay) * t.SampleRate);
        double dt = 1.0 / t.SampleRate;
        var noise = new Noise(seed);
        var high = new Biquad();
        high.SetHighPass(cutoff, 0.7f, t.SampleRate);
        for (int k = 0; k < count; k++)
        {
            double time = k * dt;
            float attack = Math.Min(1f, (float)(time / 0.002));
            t.Data[i] += high.Process(noise.Next()) * attack * MathF.Exp((float)(-time * decay)) * velocity;
            if (!t.Advance(ref i)) return;
        }
    }
}
