namespace Game.Synthesis;

/// <summary>A sine wave looked up from a table: the synthesisers call it millions of times per track.</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] s_table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    /// <summary>sin(2π·phase) for a phase in cycles (any value; the fractional part counts).</summary>
    public static float Sin(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * Size;
        int i = (int)x;
        float f = (float)(x - i);
        return s_table[i] + (s_table[i + 1] - s_table[i]) * f;
    }
}
