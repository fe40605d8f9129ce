using Engine;
using StreetPanic;

namespace PacingBench;

/// <summary>What a pacing measurement runs: how many seeded runs, how many at once, for how long at most.</summary>
internal sealed record PacingOptions(int Runs, int Parallel, int LimitSeconds, int NpcNum, int Port, string? Game)
{
    public const string Usage =
        "Usage: Pacing.Bench [--runs N (1-50, default 10)] [--parallel P (1-10, default 5)] [--limit S (30-1200, default 300)]\n" +
        "                    [--npc-num M (default 100)] [--port P (default 7900; run i uses P + 2i and the next port)] [--game PATH]";

    public static PacingOptions Parse(CommandLine cl) => new(
        cl.GetInt("--runs", 1, 50) ?? 10,
        cl.GetInt("--parallel", 1, 10) ?? 5,
        cl.GetInt("--limit", 30, 1200) ?? 300,
        cl.GetInt(GameOptions.NpcNum.Name, GameOptions.NpcNum.Min, GameOptions.NpcNum.Max) ?? 100,
        cl.GetInt("--port", 1, 65000) ?? 7900,
        cl.GetOption("--game"));
}
