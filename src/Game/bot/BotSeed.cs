using Engine;

namespace StreetPanic;

/// <summary>
/// The seed of a bot's random choices: "--bot-seed N" ("Bot:Seed") repeats a run; without it each process takes its
/// own id, so bots on one machine wander apart. The seed in use is logged ("BotSeed:N") so any run can be repeated.
/// </summary>
public static class BotSeed
{
    /// <summary>The world's configured seed, or <paramref name="fallback"/> when none is set.</summary>
    public static int From(World world, int fallback)
    {
        int seed = ConfiguredOptions.Of(world).Bot.Seed ?? fallback;
        Log.Info("BotSeed:" + seed);
        return seed;
    }
}
