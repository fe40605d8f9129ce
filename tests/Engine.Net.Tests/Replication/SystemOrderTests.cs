/*
 * Checks that the world orders its systems by their role and not by when they were added.
 * Components that need animation, navigation, physics and networking are added in that order, and
 * the systems must come out reversed.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Net.Replication;
using Engine.Physics;

namespace Engine.Net.Tests.Replication;

public sealed class EngineSystemOrderTests
{
    [Fact]
    public void Network_physics_navigation_and_animation_run_in_that_order_whichever_came_first()
    {
        // Each system joins the world when the first component that needs it is enabled: here in reverse order.
        var world = new World();
        world.Scenes.Register("Test", _ => { });
        world.Scenes.LoadSingle("Test");
        world.CreateObject("animated").AddComponent<AnimationMachine>();
        world.CreateObject("walker").AddComponent<NavAgent>();
        world.CreateObject("box").AddComponent<BoxCollider>().Size = Vector3.One;
        world.CreateObject("net").AddComponent<NetSession>();

        var order = world.Systems.Select(s => s.GetType()).ToArray();
        // Compares the whole list, so an additional or duplicate system would fail here too.
        Assert.Equal([typeof(NetSystem), typeof(PhysicsWorld), typeof(NavigationSystem), typeof(AnimationSystem)], order);
    }
}
