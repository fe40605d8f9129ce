namespace Engine;

/// <summary>
/// The game's random numbers: integers from [min, max) and floats from [min, max]. Each world draws from a
/// sequence of its own (<see cref="World.Current"/>'s), seedable so tests can replay it; code outside any world
/// draws from the process's shared generator.
/// </summary>
public static class Rand
{
    private static System.Random Source => World.Current?.Random ?? System.Random.Shared;

    /// <summary>Restarts the current world's sequence from a seed.</summary>
    /// <exception cref="InvalidOperationException">No world is current on this thread.</exception>
    public static void Seed(int seed)
    {
        var world = World.Current ?? throw new InvalidOperationException("Rand.Seed needs a current world.");
        world.Random = new System.Random(seed);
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
