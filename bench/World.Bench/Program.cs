/*
 * Picks the city check, the quick timing or BenchmarkDotNet by the first argument.
 */
using BenchmarkDotNet.Running;
using WorldBench;

if (args.Length > 0 && args[0] == "check") return CityCheck.Run();
if (args.Length > 0 && args[0] == "quick") return QuickRun.Run();
BenchmarkSwitcher.FromAssembly(typeof(CityFixture).Assembly).Run(args);
return 0;
