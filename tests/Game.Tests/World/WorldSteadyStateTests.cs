/*
 * Runs a busy city and checks that a step allocates nothing once everything is warm. Sixty walkers
 * follow the stage's routes while two hunters swing weapons at dummies placed in front of them.
 * Animation events switch each blade on and off, and a HitCounter on each dummy counts the
 * contacts. Swings and hits are noted before the measured steps and compared afterwards, so the
 * test can't pass on a world where nothing happens.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Tests.Shared;

namespace StreetPanic.Tests.CityStage;

public class WorldSteadyStateTests
{
    [Fact]
    public void A_crowd_walking_the_city_with_swinging_hunters_allocates_nothing_per_step_once_warm()
    {
        var host = new ManualHost(new Engine.World());
        host.World.Scenes.Register("City", _ => { });
        host.World.Boot("City");
        var scene = host.World.Scenes.Active!;
        var stage = StageBuilder.Build(StageLoader.Load(host.World.Resources), scene);
        var character = Layers.NameToLayer("Character");
        // The fixed seed gives the walkers the same offsets in each run of the test.
        var rng = new Random(11);
        int swings = 0;
        var dummies = new List<HitCounter>();
        // Sum with a lambda over the list may allocate, so call this only outside the measured
        // work.
        int Hits() => dummies.Sum(d => d.Hits);

        for (int i = 0; i < 60; i++)
        {
            var route = stage.WayPointRoots[i % stage.WayPointRoots.Count];
            var npc = scene.CreateObject($"Npc {i}");
            npc.Layer = character;
            // Walkers are dealt out over routes and waypoints by remainder: with 8 routes, number
            // 10 goes to route 2. The offset of up to 1 unit keeps those that share a waypoint
            // from starting on the same spot.
            npc.Position = route.GetChild(i % route.ChildCount).Position + new Vector3(rng.NextSingle(), 0, rng.NextSingle());
            var body = npc.AddComponent<CapsuleCollider>();
            body.Center = new Vector3(0, 0.9f, 0);
            body.IsTrigger = true;
            npc.AddComponent<NavAgent>().StoppingDistance = 0.6f;
            var model = host.World.Instantiate(CharacterTemplates.Civilians[i % CharacterTemplates.Civilians.Count], npc);
            var walker = npc.AddComponent<DemoRouteWalker>();
            walker.route = route;
            // The index matches the waypoint the walker was placed at.
            walker.wayPointIndex = i % route.ChildCount;
            walker.animator = model.GetComponent<AnimationMachine>();
        }
        // Two hunters swinging at the first waypoints, their blades switched on only while "AttackSwing" lasts.
        for (int i = 0; i < 2; i++)
        {
            var hunter = host.World.Instantiate(CharacterTemplates.Hunters[i]);
            hunter.Position = stage.WayPointRoots[i].GetChild(0).Position + new Vector3(0.8f, 0, 0);
            hunter.AddComponent<ShowcaseActor>().role = ShowcaseActor.Role.Swing;
            // The weapon is created under the right hand, so the blade's collider moves with the
            // swing.
            var weapon = host.World.Instantiate(WeaponTemplates.All[1], hunter.GetComponent<ModelController>()!.transHandR);
            var blade = weapon.GetComponentInChildren<BoxCollider>(includeInactive: true)!;
            var relay = hunter.GetComponent<AnimationMachine>()!.GetBehaviour<StateMachineLocomotion>()!;
            relay.onAttackEnter.AddListener(_ => { blade.Enabled = true; swings++; });
            relay.onAttackExit.AddListener(_ => blade.Enabled = false);
            // A body standing in front of the hunter, struck by every swing.
            var dummy = scene.CreateObject($"Dummy {i}");
            dummy.Layer = character;
            // The dummy stands 0.9 away along Z with a radius of 0.4, so its near side is 0.5 from
            // the hunter's position.
            dummy.Position = hunter.Position + new Vector3(0, 0, 0.9f);
            var dummyBody = dummy.AddComponent<CapsuleCollider>();
            dummyBody.Center = new Vector3(0, 0.9f, 0);
            dummyBody.Radius = 0.4f;
            dummies.Add(dummy.AddComponent<HitCounter>());
        }

        // The warm-up covers 8 seconds of game time, 400 steps of 0.02.
        for (int i = 0; i < 400; i++) host.Step(0.02f);
        int swingsBefore = swings;
        int hitsBefore = Hits();
        // The probe runs this three times, 900 steps in all, and passes if the least of the three
        // runs allocated nothing.
        var allocated = AllocationProbe.BytesPerRun(() =>
        {
            for (int i = 0; i < 300; i++) host.Step(0.02f);
        });

        AllocationProbe.AssertNone(allocated);
        Assert.True(swings > swingsBefore, "the hunters kept swinging");
        Assert.True(Hits() > hitsBefore, "the swings struck the bodies in front of them");
        // One agent for each walker; the hunters and dummies add none.
        Assert.True(NavigationSystem.Of(host.World).AgentCount == 60);
    }

    private sealed class HitCounter : Component
    {
        public int Hits;

        protected override void OnContactEnter(Collider other)
        {
            // Walkers passing by may touch the dummy too, so only colliders on the attack layer
            // count. A hit is counted as contact begins, not for each step it lasts.
            if (other.Layer == Layers.NameToLayer(WeaponTemplates.AttackLayer)) Hits++;
        }
    }
}
