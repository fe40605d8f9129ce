using BenchmarkDotNet.Running;
using NpcBench;

if (args.Length > 0 && args[0] == "quick") return QuickRun.Run(args.Length > 1 ? int.Parse(args[1]) : 100);
BenchmarkSwitcher.FromAssembly(typeof(ServerGame).Assembly).Run(args);
return 0;
