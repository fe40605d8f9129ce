using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using StreetPanic;

namespace WorldBench;

/// <summary>How the walkers of <see cref="CrowdStepBenchmarks"/> are animated.</summary>
public enum Presentation
{
    /// <summary>Navigation and physics only.</summary>
    None,
    /// <summary>Each walker's own state machine with the characters' controller and no model, as on the dedicated server.</summary>
    StateMachine,
    /// <summary>Each walker carries a character model whose state machine poses it, as on a client.</summary>
    Model,
}

/// <summary>
/// One physics step of the city with N civilians walking its routes: path requests, agent movement and
/// separation, the trigger broad phase over their body colliders and the animation of their state machines
/// (the world's frame runs the animation once per step here).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CrowdStepBenchmarks
{
    private ManualHost _host = null!;

    internal ManualHost Host => _host;

    [Params(100, 1000, 5000)]
    public int Agents;

    [Params(Presentation.None, Presentation.StateMachine, Presentation.Model)]
    public Presentation Animation;

    [GlobalSetup]
    public void Setup()
    {
        var (host, stage) = CityFixture.BuildWorld();
        _host = host;
        var world = host.World;
        int character = Layers.NameToLayer("Character");
        PhysicsWorld.Of(world).LayerMatrix.SetCollision(character, character, false);
        var rng = new Random(5);
        var npcs = world.CreateObject("NpcManager");
        for (int i = 0; i < Agents; i++)
        {
            var route = stage.WayPointRoots[rng.Next(stage.WayPointRoots.Count)];
            int index = rng.Next(route.ChildCount);
            var obj = world.CreateObject("Npc " + i, npcs);
            obj.Layer = character;
            obj.Position = route.GetChild(index).Position + new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 4f;
            var body = obj.AddComponent<CapsuleCollider>();
            body.Center = new Vector3(0, 1, 0);
            body.Radius = 0.4f;
            body.IsTrigger = true;
            var agent = obj.AddComponent<NavAgent>();
            agent.StoppingDistance = 1f;
            agent.Speed = 1.5f + rng.NextSingle() * 2f;
            var walker = obj.AddComponent<DemoRouteWalker>();
            walker.route = route;
            walker.wayPointIndex = index;
            walker.animator = Animation switch
            {
                Presentation.StateMachine => Machine(obj),
                Presentation.Model => world.Instantiate(CharacterTemplates.Civilians[i % CharacterTemplates.Civilians.Count], obj).GetComponent<AnimationMachine>(),
                _ => null,
            };
        }
        // Reach the steady state: paths found, crowds spread, buffers grown.
        for (int i = 0; i < 300; i++) host.Step(0.02f);
    }

    private static AnimationMachine Machine(SceneObject obj)
    {
        var machine = obj.AddComponent<AnimationMachine>();
        machine.Controller = CharacterAnimation.Locomotion;
        return machine;
    }

    [Benchmark]
    public void PhysicsStep() => _host.Step(0.02f);
}
