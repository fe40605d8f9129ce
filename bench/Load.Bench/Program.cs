using LoadBench;
using StreetPanic;

// Load run: one dedicated server (with --stats) and N playing bots as separate processes on loopback, for T seconds.
// Usage: Load.Bench [--bots N] [--seconds T] [--npc-num M] [--port P] [--fresh]
var cl = new Engine.CommandLine(args);
int bots, seconds, npcNum, port;
try
{
    bots = cl.GetInt("--bots", 1, 128) ?? 16;
    seconds = cl.GetInt("--seconds", 5, 600) ?? 30;
    npcNum = cl.GetInt(GameOptions.NpcNum.Name, 0, GameOptions.NpcNum.Max) ?? 100;
    port = cl.GetInt("--port", 1, 65534) ?? LoadRun.DefaultPort;
}
catch (Engine.CommandLineException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Usage: Load.Bench [--bots N (1-128, default 16)] [--seconds T (5-600, default 30)] [--npc-num M (default 100)] [--port P (default 7790)] [--fresh]");
    return 2;
}
return LoadRun.Run(bots, seconds, npcNum, port, fresh: cl.HasFlag("--fresh"));
