using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using StreetPanic;

namespace Animation.Bench;

/// <summary>
/// One animation step of a crowd of characters playing the shared character controller: state machines only
/// (a dedicated server's NPCs, which have no model), and state machines posing full character models (a
/// client), walking, blending walk and run, and swinging with cross-fades.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CrowdAnimationBenchmarks
{
    private const float Dt = 1f / 60f;

    private AnimationMachine[] _serverNpcs = [];
    private AnimationMachine[] _walkers = [];
    private AnimationMachine[] _fighters = [];
    private int _frame;

    [Params(100)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        var host = new ManualHost(new World());
        host.World.Scenes.Register("Bench", _ => { });
        host.World.Boot("Bench");
        var world = host.World;

        _serverNpcs = new AnimationMachine[Count];
        _walkers = new AnimationMachine[Count];
        _fighters = new AnimationMachine[Count];
        for (int i = 0; i < Count; i++)
        {
            var npc = world.CreateObject("Npc" + i);
            var m = npc.AddComponent<AnimationMachine>();
            m.Controller = CharacterAnimation.Locomotion;
            m.Enabled = false; // stepped by hand below
            m.SetFloat(StateMachineLocomotion.ANIMPARAM_SPEED, 1.2f + i % 5);
            _serverNpcs[i] = m;

            _walkers[i] = Model(world, CharacterTemplates.Civilians[i % CharacterTemplates.Civilians.Count], 1.6f);
            _fighters[i] = Model(world, CharacterTemplates.Hunters[i % CharacterTemplates.Hunters.Count], 3.5f);
        }
        // Warm up: every machine has entered its states, bound its rig and filled its buffers.
        for (int f = 0; f < 120; f++) Step();
    }

    private static AnimationMachine Model(World world, SceneObject template, float speed)
    {
        var m = world.Instantiate(template).GetComponent<AnimationMachine>()!;
        m.Enabled = false;
        m.SetFloat(StateMachineLocomotion.ANIMPARAM_SPEED, speed);
        return m;
    }

    private void Step()
    {
        StepServer();
        StepWalkers();
        StepFighters();
    }

    [Benchmark(Baseline = true, Description = "state machines only (server NPCs)")]
    public void StepServer()
    {
        foreach (var m in _serverNpcs) m.Advance(Dt);
    }

    [Benchmark(Description = "posing models, walk/run blend")]
    public void StepWalkers()
    {
        foreach (var m in _walkers) m.Advance(Dt);
    }

    [Benchmark(Description = "posing models, swings and cross-fades")]
    public void StepFighters()
    {
        // A swing request every 30 frames: some machines are always mid-fade.
        bool swing = (++_frame % 30) == 0;
        foreach (var m in _fighters)
        {
            if (swing) m.SetInteger(StateMachineLocomotion.ANIMPARAM_ATTACK, 1);
            m.Advance(Dt);
        }
    }
}
