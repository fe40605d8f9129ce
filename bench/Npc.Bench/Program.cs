using BenchmarkDotNet.Running;
using NpcBench;

// "quick [N]": a fast look; "paced [--npc-num N] [--seconds S] [--rounds R] [--change NAME] [--kills-per-second K]":
// the frame back to back beside the frame paced as the live server runs it, or paced before and after a change,
// optionally with the churn of 8 killing bots (K kills a second, refill every frame); anything else goes
// to the benchmark harness. "count [--npc-num N] [--frames K] [--kills-per-second K] [--warm-seconds S]" under callgrind counts
// the instructions of K frames (after S seconds of warm-up, optionally with the bots' churn).
if (args.Length > 0 && args[0] == "quick") return QuickRun.Run(args.Length > 1 ? int.Parse(args[1]) : 100);
if (args.Length > 0 && args[0] == "paced")
{
    var cl = new Engine.CommandLine(args[1..]);
    return PacedRun.Run(cl.GetInt("--npc-num", 0, StreetPanic.GameOptions.NpcNum.Max) ?? 100, cl.GetInt("--seconds", 1, 600) ?? 10, cl.GetInt("--rounds", 1, 100) ?? 2, cl.GetOption("--change"),
        cl.GetInt("--kills-per-second", 0, 1000) ?? 0, cl.GetOption("--frame-log"));
}
if (args.Length > 0 && args[0] == "allocs")
{
    var cl = new Engine.CommandLine(args[1..]);
    return AllocationRun.Run(cl.GetInt("--npc-num", 0, StreetPanic.GameOptions.NpcNum.Max) ?? 2000, cl.GetInt("--frames", 1, 100_000) ?? 3600, cl.GetInt("--kills-per-second", 0, 1000) ?? 43);
}
if (args.Length > 0 && args[0] == "count")
{
    var cl = new Engine.CommandLine(args[1..]);
    return CountRun.Run(cl.GetInt("--npc-num", 0, StreetPanic.GameOptions.NpcNum.Max) ?? 100, cl.GetInt("--frames", 1, 100_000) ?? 300,
        cl.GetInt("--kills-per-second", 0, 1000) ?? 0, cl.GetInt("--warm-seconds", 0, 600) ?? 5);
}
BenchmarkSwitcher.FromAssembly(typeof(ServerGame).Assembly).Run(args);
return 0;
