using System.Runtime.CompilerServices;

namespace StreetPanic.Synthesis;

/// <summary>A sine wave looked up from a table: the synthesisers call it millions of times per track.</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] s_table = Build();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    /// <summary>sin(2π·phase) for a phase in cycles (any value; the fractional part counts).</summary>
    public static float Sin(double phase) => Sin01(phase - Math.Floor(phase));

    /// <summary>sin(2π·phase) for a phase already in [0, 1).</summary>
    public static float Sin01(double phase)
    {
        double x = phase * Size;
        int i = (int)x;
        float f = (float)(x - i);
        return s_table[i] + (s_table[i + 1] - s_table[i]) * f;
    }
}

/// <summary>A sine oscillator: a phase that advances by a fixed step each sample.</summary>
internal struct Oscillator
{
    private double _phase;
    private readonly double _step;

    public Oscillator(double hz, int sampleRate)
    {
        _phase = 0;
        _step = Math.Min(hz / sampleRate, 0.49);
    }

    /// <summary>The phase in cycles, in [0, 1).</summary>
    public readonly double Phase => _phase;

    public float Next()
    {
        float s = SineTable.Sin01(_phase);
        _phase += _step;
        if (_phase >= 1.0) _phase -= 1.0;
        return s;
    }
}
