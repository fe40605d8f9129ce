/*
 * Measures a sphere query at two radii over the built city. Setup prepares 1,024 seeded centres,
 * and each call takes the next one and refills the same list, so the list's growth soon drops out
 * of the allocation figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace WorldBench;

/// <summary>One overlap query among the city's statics, as a character or a camera asks for its surroundings.</summary>
[MemoryDiagnoser, MedianColumn]
public class OverlapQueryBenchmarks
{
    private PhysicsWorld _physics = null!;
    private readonly List<Collider> _found = new();
    private Vector3[] _centres = null!;
    private int _next;

    [Params(1f, 6f)]
    public float Radius;

    [GlobalSetup]
    public void Setup()
    {
        var (host, _) = CityFixture.BuildWorld();
        _physics = PhysicsWorld.Of(host.World);
        host.Step(0.02f);
        var rng = new Random(7);
        _centres = new Vector3[1024];
        for (int i = 0; i < _centres.Length; i++)
            _centres[i] = new Vector3(rng.NextSingle() * 100 - 50, 1, rng.NextSingle() * 100 - 50);
    }

    [Benchmark]
    public int OverlapSphere()
    {
        _found.Clear();
        // The mask wraps the index, 1024 back to 0, and stays in range even after the counter
        // overflows; it needs a power-of-two array length.
        return _physics.OverlapSphere(_centres[_next++ & 1023], Radius, _found);
    }
}
