using BenchmarkDotNet.Running;
using Net.Bench;

// The wire-cost figures are counted, not timed: print them first, then run the timed suites.
WireCost.Print(Console.Out);
if (args.Length == 1 && args[0] == "--wire-only") return;
BenchmarkSwitcher.FromAssembly(typeof(WireCost).Assembly).Run(args);
