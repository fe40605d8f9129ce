using System.Runtime.CompilerServices;

namespace StreetPanic.Synthesis;

/// <summary>
/// A mono sample buffer that instruments add into. A looping track wraps every write around its end, so
/// notes that ring past the end sound at the start and the loop joins without a seam; a one-shot track
/// drops what falls past its end.
/// </summary>
internal sealed class Track
{
    public Track(double seconds, int sampleRate, bool loop)
    {
        SampleRate = sampleRate;
        Loop = loop;
        Data = new float[Math.Max(1, (int)Math.Round(seconds * sampleRate))];
    }

    public float[] Data { get; }
    public int SampleRate { get; }
    public bool Loop { get; }
    public int Length => Data.Length;
    public double Seconds => (double)Data.Length / SampleRate;

    /// <summary>The write position of a time in seconds (wrapped for a loop), or -1 when it lies outside a one-shot.</summary>
    public int StartIndex(double seconds)
    {
        long i = (long)Math.Round(seconds * SampleRate);
        if (Loop) return (int)(((i % Length) + Length) % Length);
        return i >= 0 && i < Length ? (int)i : -1;
    }

    /// <summary>Moves a write position one sample on; false when a one-shot has ended.</summary>
    public bool Advance(ref int index)
    {
        if (++index < Length) return true;
        if (!Loop) return false;
        index = 0;
        return true;
    }

    /// <summary>Adds a rendered note at a time in seconds, scaled by a gain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(double start, float[] samples, float gain)
    {
        int i = StartIndex(start);
        if (i < 0) return;
        int first = Math.Min(samples.Length, Length - i);
        for (int k = 0; k < first; k++) Data[i + k] += samples[k] * gain;
        if (!Loop) return;
        // The rest wraps around to the start, as often as needed for notes longer than the loop.
        for (int k = first; k < samples.Length; k += Length)
        {
            int n = Math.Min(Length, samples.Length - k);
            for (int j = 0; j < n; j++) Data[j] += samples[k + j] * gain;
        }
    }

    /// <summary>Adds copies of <paramref name="source"/> delayed by each tap (wrapping for a loop).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTaps(Track source, ReadOnlySpan<(double DelaySeconds, float Gain)> taps)
    {
        var src = source.Data;
        int n = Math.Min(Length, src.Length);
        foreach (var (delaySeconds, gain) in taps)
        {
            int d = (int)Math.Round(delaySeconds * SampleRate);
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                if (j < 0)
                {
                    if (!Loop) continue;
                    j = ((j % n) + n) % n;
                }
                Data[i] += src[j] * gain;
            }
        }
    }

    /// <summary>Adds another track scaled by a gain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(Track source, float gain)
    {
        int n = Math.Min(Length, source.Length);
        for (int i = 0; i < n; i++) Data[i] += source.Data[i] * gain;
    }

    /// <summary>Rounds off peaks gently and scales the loudest sample to <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Master(float drive, float peak)
    {
        float max = 0f;
        for (int i = 0; i < Data.Length; i++)
        {
            float x = Math.Clamp(Data[i] * drive, -3f, 3f);
            // A rational stand-in for tanh: smooth saturation without the cost of the real one.
            x = x * (27f + x * x) / (27f + 9f * x * x);
            Data[i] = x;
            max = Math.Max(max, Math.Abs(x));
        }
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < Data.Length; i++) Data[i] *= k;
        }
        if (!Loop) FadeOutEnd(0.005);
        return Data;
    }

    private void FadeOutEnd(double seconds)
    {
        int n = Math.Min(Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) Data[Length - 1 - i] *= (float)i / n;
    }
}
