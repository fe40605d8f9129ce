using BenchmarkDotNet.Running;
using Net.Bench;

// "connections [--clients N] [--objects M] [--kills-per-second K] [--seconds S] [--transport udp|memory]": the
// server's frame with N clients connected in this process (its time and each client's bytes by message kind).
if (args.Length > 0 && args[0] == "connections") return ConnectionsRun.Run(args[1..]);
// The wire-cost figures are counted, not timed: print them first, then run the timed suites.
WireCost.Print(Console.Out);
if (args.Length == 1 && args[0] == "--wire-only") return 0;
BenchmarkSwitcher.FromAssembly(typeof(WireCost).Assembly).Run(args);
return 0;
