/*
 * Lets BenchmarkDotNet pick and run this assembly's benchmarks from the command line.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Animation.Bench.CrowdAnimationBenchmarks).Assembly).Run(args);
