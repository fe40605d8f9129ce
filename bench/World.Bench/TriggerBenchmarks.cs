/*
 * Compares the two broad-phase modes on the same seeded movers. Setup spreads them over the city
 * and runs some steps before measuring; each Step then moves them all, runs the physics and
 * returns the contact count. Positions carry on from call to call, so successive measurements see
 * different layouts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace WorldBench;

/// <summary>Trigger detection for 1,000 moving colliders (weapons and bodies mixed) over the city's statics.</summary>
[MemoryDiagnoser, MedianColumn]
public class TriggerBenchmarks
{
    private PhysicsWorld _physics = null!;
    private SceneObject[] _movers = null!;
    private Vector3[] _velocity = null!;
    private int _tick;

    [Params(BroadPhaseMode.Grid, BroadPhaseMode.BruteForce)]
    public BroadPhaseMode Mode;

    [GlobalSetup]
    public void Setup()
    {
        var (host, _) = CityFixture.BuildWorld();
        _physics = PhysicsWorld.Of(host.World);
        _physics.BroadPhase = Mode;
        var rng = new Random(3);
        _movers = new SceneObject[1000];
        _velocity = new Vector3[_movers.Length];
        for (int i = 0; i < _movers.Length; i++)
        {
            var obj = host.World.CreateObject("Mover " + i);
            obj.Position = new Vector3(rng.NextSingle() * 100 - 50, 1, rng.NextSingle() * 100 - 50);
            Collider c = (i % 3) switch
            {
                0 => obj.AddComponent<CapsuleCollider>(),
                1 => obj.AddComponent<SphereCollider>(),
                _ => obj.AddComponent<BoxCollider>(),
            };
            // Shape repeats every three movers and the trigger flag every two, so each shape comes
            // in both kinds: 0 is a trigger capsule, 3 a solid one.
            c.IsTrigger = i % 2 == 0;
            _movers[i] = obj;
            // At most 0.1 units per axis and step.
            _velocity[i] = new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.2f;
        }
        for (int i = 0; i < 20; i++) Step();
    }

    [Benchmark]
    public int Step()
    {
        // Every mover drifts and turns back at the edge of the city, so contacts begin and end all the time.
        _tick++;
        for (int i = 0; i < _movers.Length; i++)
        {
            var p = _movers[i].Position + _velocity[i];
            // The step over the edge is still taken, and the next one leads back: from 54.95 at
            // 0.1 a mover reaches 55.05, then returns to 54.95.
            if (MathF.Abs(p.X) > 55 || MathF.Abs(p.Z) > 55) _velocity[i] = -_velocity[i];
            _movers[i].Position = p;
        }
        _physics.Step();
        return _physics.ContactCount;
    }
}
