using Engine;

namespace StreetPanic;

/// <summary>
/// The seed of a bot's random choices: "--bot-seed N" repeats a run; without it each process takes its own id,
/// so bots on one machine wander apart. The seed in use is logged ("BotSeed:N") so any run can be repeated.
/// </summary>
public static class BotSeed
{
    /// <summary>The seed from the command line, or <paramref name="fallback"/> when absent or malformed (logged).</summary>
    public static int From(CommandLine commandLine, int fallback)
    {
        int seed = GameOptions.BotSeed.GetOr(commandLine, fallback);
        Log.Info("BotSeed:" + seed);
        return seed;
    }
}
