/*
 * Measures what one step of 1/60 s costs on three hosts that are built once: an empty world, one
 * full of components with an empty frame hook, and one full of routines that wait a frame at a
 * time. The empty world is the baseline, so the other two results read as ratios to it.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>Cost of one frame with many components and of resuming many routines.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private sealed class Idle : Component
    {
        protected override void OnFrame() { }
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Never finishes, so the number of live routines stays at Count however many steps are
        /// measured.
        /// </summary>
        public IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    private ManualHost _empty = null!;
    private ManualHost _components = null!;
    private ManualHost _routines = null!;

    /// <summary>
    /// The benchmark descriptions below say 10k in fixed text, so a change here needs one there.
    /// </summary>
    [Params(10_000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Make(_ => { });
        _components = Make(world =>
        {
            for (int i = 0; i < Count; i++) world.CreateObject("o" + i).AddComponent<Idle>();
        });
        _routines = Make(world =>
        {
            for (int i = 0; i < Count; i++)
            {
                var w = world.CreateObject("r" + i).AddComponent<Waiter>();
                w.StartRoutine(w.Loop());
            }
        });
        // Ten steps outside the measurement keep one-time work of the first frames out of the
        // results.
        for (int i = 0; i < 10; i++) { _empty.Step(); _components.Step(); _routines.Step(); }
    }

    private static ManualHost Make(Action<World> fill)
    {
        var host = new ManualHost(new World());
        host.World.Scenes.Register("Bench", _ => { });
        host.World.Boot("Bench");
        fill(host.World);
        return host;
    }

    [Benchmark(Baseline = true, Description = "empty world frame")]
    public void EmptyFrame() => _empty.Step(1f / 60);

    [Benchmark(Description = "frame, 10k idle components")]
    public void ComponentFrame() => _components.Step(1f / 60);

    [Benchmark(Description = "frame, 10k routines waiting a frame")]
    public void RoutineFrame() => _routines.Step(1f / 60);
}
