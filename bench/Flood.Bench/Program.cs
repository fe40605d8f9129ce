/*
 * Reads the options, then runs the chosen floods one after another and prints the figures of each,
 * or hands over to HostileServerRun for "avatars". Bad options and unknown names exit with 2, a
 * taken port or a run without a result with 1. High figures do not fail a run; they are only
 * printed.
 */
using System.Globalization;
using FloodBench;
using StreetPanic;

// Floods from one hostile client against a fresh dedicated server each, measured against a quiet window of the
// same run. Usage: Flood.Bench [--flood NAME|all] [--seconds T] [--quiet S] [--port P] [--npc-num N] [--keep]
var cl = new Engine.CommandLine(args);
string which;
int seconds, quiet, port, npcNum;
try
{
    which = cl.GetOption("--flood") ?? "all";
    seconds = cl.GetInt("--seconds", 2, 600) ?? 10;
    quiet = cl.GetInt("--quiet", 2, 600) ?? 5;
    // Ends at 65534 because port + 1 is needed as well, for the account service.
    port = cl.GetInt("--port", 1, 65534) ?? 7850;
    npcNum = cl.GetInt(GameOptions.NpcNum.Name, 0, GameOptions.NpcNum.Max) ?? 100;
}
catch (Engine.CommandLineException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
// Comes before the lookup, since "avatars" is not in Flood.All and would be refused as unknown.
if (which == "avatars") return HostileServerRun.Run(port, cl.GetInt("--avatars", 1, 5000) ?? 1300, quitAfter: 20);
var floods = Flood.All.Where(f => which == "all" || f.Name == which).ToList();
if (floods.Count == 0)
{
    Console.Error.WriteLine($"Unknown flood \"{which}\"; one of: all, avatars, {string.Join(", ", Flood.All.Select(f => f.Name))}.");
    return 2;
}
if (!GamePortProbe.IsPairFree(port))
{
    Console.Error.WriteLine($"Port {port} (game) or {port + 1} (account service) is taken; pass another with --port.");
    return 1;
}
var c = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(c, $"Flood run: {quiet} s quiet, then {seconds} s of flood, {npcNum} civilians; load {File.ReadAllText("/proc/loadavg").Trim()}"));
int failed = 0;
foreach (var flood in floods)
{
    Console.WriteLine($"  {flood.Name}: {flood.Description}");
    // All clients connect from loopback, so the limit per address must leave room for the "slots"
    // flood: 40 idle connections, its late join, the fair client and the hostile one make 43.
    var r = FloodRun.Run(flood, port, quiet, seconds, [GameOptions.NpcNum.Name, npcNum.ToString(c), GameOptions.MaxPerAddress.Name, "64"], keep: cl.HasFlag("--keep"));
    // A run without a result is counted and the remaining floods still run.
    if (r is null) { failed++; continue; }
    // The ratio is printed as 0.0 when the quiet window gave no p99, which avoids a division by
    // zero.
    Console.WriteLine(string.Create(c,
        $"    frame work p99: quiet {r.QuietP99Ms:0.000} ms, flood {r.FloodP99Ms:0.000} ms (x{(r.QuietP99Ms > 0 ? r.FloodP99Ms / r.QuietP99Ms : 0):0.0}), " +
        $"worst second {r.FloodWorstP99Ms:0.000} ms, longest frame {r.FloodMaxMs:0.0} ms"));
    Console.WriteLine(string.Create(c,
        $"    log file +{r.LogFileBytes / 1024.0:0.0} KB, output +{r.OutputBytes / 1024.0:0.0} KB; resident memory {r.ResidentBefore / 1048576.0:0} MB -> peak {r.ResidentPeak / 1048576.0:0} MB"));
    Console.WriteLine(string.Create(c,
        $"    fair client: {(r.FairStayed ? "stayed" : "LOST")}, received {r.FairQuietBps / 1024:0.0} KB/s quiet, {r.FairFloodBps / 1024:0.0} KB/s in the flood; hostile client dropped {r.HostileDrops} times{(flood.LastLoss is { } loss ? $" (last: {loss})" : "")}"));
}
return failed == 0 ? 0 : 1;
