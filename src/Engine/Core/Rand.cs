namespace Engine;

/// <summary>
/// The game's random numbers: integers from [min, max) and floats from [min, max].
/// Seedable so tests can replay a sequence.
/// </summary>
public static class Rand
{
    [ThreadStatic] private static System.Random? s_random;
    private static int s_seed = Environment.TickCount;

    private static System.Random Source => s_random ??= new System.Random(s_seed);

    /// <summary>Restarts the sequence of the calling thread from a seed.</summary>
    public static void Seed(int seed)
    {
        s_seed = seed;
        s_random = new System.Random(seed);
    }

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Source.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble is [0, 1); scaling by the next float above 1 lets max itself be drawn.
        double t = Math.Min(1.0, Source.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    public static float Value => Range(0f, 1f);
}
