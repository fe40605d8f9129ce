using LoadBench;
using StreetPanic;

// Load run: one dedicated server (with --stats) and N playing bots as separate processes on loopback, for T seconds.
// Usage: Load.Bench [--bots N] [--seconds T] [--npc-num M] [--port P] [--fresh] [--game-refill]
//        Load.Bench --directory [--servers S (default 3)] [--bots N (default 40)]: bots with "auto" over S servers
//        Load.Bench --soak [--bots N (default 32)] [--seconds T (default 600)]: the long-game checks
//        Load.Bench --failure-soak [--rounds R (default 20)]: a bot loses its server (kill -9 and SIGTERM in turn) and rejoins
var cl = new Engine.CommandLine(args);
int bots, seconds, npcNum, port, servers;
bool directory = cl.HasFlag("--directory"), soak = cl.HasFlag("--soak"), failureSoak = cl.HasFlag("--failure-soak");
int rounds;
try
{
    bots = cl.GetInt("--bots", 1, 128) ?? (directory ? 40 : soak ? 32 : 16);
    seconds = cl.GetInt("--seconds", 5, 3600) ?? (soak ? 600 : 30);
    servers = cl.GetInt("--servers", 2, 10) ?? 3;
    npcNum = cl.GetInt(GameOptions.NpcNum.Name, 0, GameOptions.NpcNum.Max) ?? 100;
    port = cl.GetInt("--port", 1, 65534) ?? LoadRun.DefaultPort;
    rounds = cl.GetInt("--rounds", 1, 1000) ?? 20;
}
catch (Engine.CommandLineException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Usage: Load.Bench [--bots N (1-128, default 16)] [--seconds T (5-3600, default 30)] [--npc-num M (default 100)] [--port P (default 7790)] [--fresh] [--game-refill]");
    Console.Error.WriteLine("       Load.Bench --directory [--servers S (2-10, default 3)] [--bots N (default 40)]");
    Console.Error.WriteLine("       Load.Bench --soak [--bots N (default 32)] [--seconds T (default 600)]");
    Console.Error.WriteLine("       Load.Bench --failure-soak [--rounds R (1-1000, default 20)]");
    return 2;
}
if (directory) return DirectoryRun.Run(servers, bots, npcNum, port);
if (soak) return SoakRun.Run(bots, seconds, npcNum, port);
if (failureSoak) return FailureSoakRun.Run(rounds, port);
return LoadRun.Run(bots, seconds, npcNum, port, fresh: cl.HasFlag("--fresh"), gameRefill: cl.HasFlag("--game-refill"));
