/*
 * Times the crowd benchmark by hand and prints averages. Split first shows how a frame divides
 * between navigation and physics for a small and a large crowd; Run then steps every animation
 * mode at three sizes and ends with path queries. Each crowd comes from the benchmark's own Setup,
 * whose warm-up steps stay outside the timing.
 */
using System.Diagnostics;

namespace WorldBench;

/// <summary>A fast look at the step cost and allocations without the full benchmark run ("quick" on the command line).</summary>
internal static class QuickRun
{
    public static int Run()
    {
        Split(100);
        Split(5000);
        foreach (var animation in Enum.GetValues<Presentation>())
            foreach (int n in new[] { 100, 1000, 5000 })
            {
                var bench = new CrowdStepBenchmarks { Agents = n, Animation = animation };
                bench.Setup();
                // Counts this thread's allocations only; work done on other threads is not in the
                // figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                const int steps = 200;
                for (int i = 0; i < steps; i++) bench.PhysicsStep();
                sw.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The byte figure is an integer division, so fewer than 200 bytes over the 200
                // steps prints as 0.
                Console.WriteLine($"{n,5} agents, animation {animation,-12}: {sw.Elapsed.TotalMilliseconds / steps:0.000} ms per step, {allocated / steps} bytes per step");
            }
        var paths = new PathQueryBenchmarks();
        paths.Setup();
        // Warms up the code and the reused path before the clock starts.
        for (int i = 0; i < 2000; i++) paths.FindPath();
        var t = Stopwatch.StartNew();
        for (int i = 0; i < 20000; i++) paths.FindPath();
        Console.WriteLine($"path query: {t.Elapsed.TotalMicroseconds / 20000:0.0} µs mean");
        return 0;
    }

    private static void Split(int n)
    {
        var bench = new CrowdStepBenchmarks { Agents = n, Animation = Presentation.None };
        bench.Setup();
        var world = bench.Host.World;
        var nav = Engine.Navigation.NavigationSystem.Of(world);
        var physics = Engine.Physics.PhysicsWorld.Of(world);
        // Both systems must leave the world before their timed wrappers join, or each would run
        // twice per frame.
        world.RemoveSystem(nav);
        world.RemoveSystem(physics);
        var timedNav = world.AddSystem(new Timed(nav));
        var timedPhysics = world.AddSystem(new Timed(physics));
        long paths = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < 200; i++)
        {
            world.Frame(0.02f);
            // The counter covers only the last step, so it is added up after every frame.
            paths += nav.PathsSearchedLastStep;
        }
        Console.WriteLine($"{n} agents: frame {total.Elapsed.TotalMilliseconds / 200:0.000} ms, navigation {timedNav.Ms / 200:0.000} ms, " +
                          $"physics {timedPhysics.Ms / 200:0.000} ms, {paths / 200.0:0.0} paths per step");
    }

    /// <summary>
    /// Passes PhysicsStep on to the wrapped system and adds up its time over all calls. It reports
    /// the inner Order, so the wrapper asks for the same place among the world's systems.
    /// </summary>
    private sealed class Timed(Engine.IWorldSystem inner) : Engine.IWorldSystem
    {
        private readonly Stopwatch _watch = new();
        public double Ms => _watch.Elapsed.TotalMilliseconds;
        public int Order => inner.Order;

        public void PhysicsStep(Engine.World world)
        {
            _watch.Start();
            inner.PhysicsStep(world);
            _watch.Stop();
        }
    }
}
