using AccountService.Bench;
using BenchmarkDotNet.Running;

// "load ..." runs the write load tool against an in-process service; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "load") return await WriteLoad.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(WriteLoad).Assembly).Run(args);
return 0;
