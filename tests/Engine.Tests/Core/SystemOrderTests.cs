/*
 * Tests the order in which a world calls its systems. A frame polls them and later ends the frame
 * with them, and Probe writes both calls into a journal shared by the probes of a test, so one
 * list shows the order across systems and phases.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class SystemOrderTests
{
    private sealed class Probe(string name, int order, List<string> journal) : IWorldSystem
    {
        public int Order => order;
        /// <summary>
        /// Runs inside Poll, which lets a test change the world's system list while the world is
        /// going through it.
        /// </summary>
        public Action? DuringPoll;

        public void Poll(World world)
        {
            journal.Add(name + ".poll");
            DuringPoll?.Invoke();
        }

        public void EndFrame(World world) => journal.Add(name + ".end");
    }

    [Fact]
    public void Systems_run_by_declared_order_in_every_phase_and_by_arrival_within_one_order()
    {
        var journal = new List<string>();
        var world = new World();
        world.AddSystem(new Probe("late", 50, journal));
        world.AddSystem(new Probe("b1", 20, journal));
        world.AddSystem(new Probe("a", 10, journal));
        world.AddSystem(new Probe("b2", 20, journal));
        world.Frame(1f / 60);
        // b1 and b2 share order 20 and keep the sequence in which they were added, in both phases.
        Assert.Equal(["a.poll", "b1.poll", "b2.poll", "late.poll", "a.end", "b1.end", "b2.end", "late.end"], journal);
    }

    [Fact]
    public void A_system_added_or_removed_during_a_phase_takes_its_place_from_the_next_phase()
    {
        var journal = new List<string>();
        var world = new World();
        var first = world.AddSystem(new Probe("first", 10, journal));
        var removed = world.AddSystem(new Probe("removed", 30, journal));
        var early = new Probe("early", 0, journal);
        first.DuringPoll = () =>
        {
            world.AddSystem(early);
            world.RemoveSystem(removed);
            // Clears itself so that the change would happen only once, even if the probe were
            // polled again.
            first.DuringPoll = null;
        };
        // The poll works on the list as it stood when the phase began: "removed" is still polled
        // and "early" is not. At the end of the frame "early" comes first because its order is 0.
        world.Frame(1f / 60);
        // Nothing ran twice or was skipped in the poll that changed the list; the end of the frame sees the new list.
        Assert.Equal(["first.poll", "removed.poll", "early.end", "first.end"], journal);
        Assert.Equal([early, first], world.Systems);
    }

    [Fact]
    public void Adding_a_system_twice_keeps_one()
    {
        var world = new World();
        var probe = world.AddSystem(new Probe("p", 0, []));
        world.AddSystem(probe);
        Assert.Single(world.Systems);
    }
}
