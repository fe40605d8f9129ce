/*
 * Holds the grid broad phase to the results of testing pairs directly. Simulate runs the same
 * seeded scene in either mode, and Journal components write enter and exit events to one shared
 * list, split by step markers. Normalise then sorts the events inside each step so that two
 * journals can be compared. A second test checks overlap queries against ShapeOverlap run on every
 * static.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BroadPhaseTests
{
    /// <summary>Builds the same random crowd in a world using the given broad phase and records every contact event.</summary>
    private static List<string> Simulate(BroadPhaseMode mode, int seed)
    {
        var s = new PhysicsScene();
        s.Physics.BroadPhase = mode;
        s.Physics.CellSize = 2f;
        // Both modes must draw the same numbers in the same order, so no draw may depend on the
        // mode or on what the physics reports.
        var rng = new Random(seed);
        var journal = new List<string>();
        var moving = new List<SceneObject>();
        for (int i = 0; i < 160; i++)
        {
            var obj = s.Object("M" + i, new Vector3(rng.NextSingle() * 40, 0, rng.NextSingle() * 40));
            obj.Layer = rng.Next(3) == 0 ? Layers.NameToLayer("Attack") : 0;
            Collider c = rng.Next(3) switch
            {
                0 => obj.AddComponent<SphereCollider>(),
                1 => obj.AddComponent<CapsuleCollider>(),
                _ => obj.AddComponent<BoxCollider>(),
            };
            // With cells of 2, boxes of up to 5.5 by 3.5 cover several cells, where a pair could
            // be met more than once.
            if (c is BoxCollider box) box.Size = new Vector3(0.5f + rng.NextSingle() * 5f, 1, 0.5f + rng.NextSingle() * 3f);
            c.IsTrigger = rng.Next(2) == 0;
            obj.AddComponent<Journal>().Into = journal;
            moving.Add(obj);
        }
        // One huge moving trigger and a few statics, one of them larger than the grid handles per item.
        var big = s.Box("Huge", new Vector3(20, 0, 20), new Vector3(30, 1, 30), trigger: true);
        big.Object.AddComponent<Journal>().Into = journal;
        moving.Add(big.Object);
        for (int i = 0; i < 12; i++)
        {
            var st = s.Box("S" + i, new Vector3(rng.NextSingle() * 40, 0, rng.NextSingle() * 40), new Vector3(3, 1, 3), trigger: i % 3 == 0, isStatic: true);
            st.Object.AddComponent<Journal>().Into = journal;
        }
        s.Floor(0.2f, 25f).Object.AddComponent<Journal>().Into = journal;
        s.Physics.LayerMatrix.Ignore("Attack", "Attack");

        for (int step = 0; step < 30; step++)
        {
            foreach (var obj in moving)
                obj.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 1.5f;
            // Switching an object off for ten steps and on again checks that both modes end and
            // restart its contacts alike; it keeps being moved meanwhile.
            if (step == 10) moving[3].SetActive(false);
            if (step == 20) moving[3].SetActive(true);
            journal.Add("--step");
            s.StepOnce();
        }
        return journal;
    }

    private sealed class Journal : Component
    {
        public List<string> Into = new();
        /// <summary>
        /// Written from the receiver's side: the same contact reads A+B in one object's entry and
        /// B+A in the other's.
        /// </summary>
        protected override void OnContactEnter(Collider other) => Into.Add($"{Object.Name}+{other.Object.Name}");
        protected override void OnContactExit(Collider other) => Into.Add($"{Object.Name}-{other.Object.Name}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_grid_reports_exactly_the_contacts_that_testing_every_pair_reports(int seed)
    {
        var grid = Simulate(BroadPhaseMode.Grid, seed);
        var brute = Simulate(BroadPhaseMode.BruteForce, seed);
        Assert.True(grid.Count(e => e != "--step") > 100, "the scene should produce plenty of contacts");
        Assert.Equal(Normalise(brute), Normalise(grid));
    }

    [Theory]
    [InlineData(0.4f)]   // inside one cell
    [InlineData(3f)]     // across a few cells, like the statics
    [InlineData(40f)]    // more cells than the grid walks: every static is tested
    public void An_overlap_query_finds_each_static_it_meets_once(float radius)
    {
        var s = new PhysicsScene();
        s.Physics.CellSize = 2f;
        var rng = new Random(5);
        var statics = new List<BoxCollider>();
        for (int i = 0; i < 60; i++)
        {
            var size = new Vector3(0.5f + rng.NextSingle() * 6f, 1, 0.5f + rng.NextSingle() * 6f);
            statics.Add(s.Box("S" + i, new Vector3(rng.NextSingle() * 40, 0, rng.NextSingle() * 40), size, isStatic: true));
        }
        // Wider than the grid enters per item: kept on its own list.
        statics.Add(s.Box("Wide", new Vector3(20, 0, 20), new Vector3(30, 1, 30), isStatic: true));
        s.StepOnce();

        for (int probe = 0; probe < 40; probe++)
        {
            var shape = ColliderShape.Sphere(new Vector3(rng.NextSingle() * 40, 0, rng.NextSingle() * 40), radius);
            var found = new List<Collider>();
            s.Physics.Overlap(shape, found);
            // Sorted lists, not sets, are compared, so a static that spans several cells and is
            // reported twice fails just as one that is missed.
            var expected = statics.Where(c => ShapeOverlap.Test(shape, c.WorldShape)).Select(c => c.Object.Name).Order();
            Assert.Equal(expected, found.Select(c => c.Object.Name).Order());
        }
    }

    // Within one step the order of events depends on the broad phase; across steps it must not.
    private static List<string> Normalise(List<string> journal)
    {
        var result = new List<string>();
        var step = new List<string>();
        foreach (var e in journal)
        {
            // A marker closes the group before it, so events are sorted within their step and
            // never cross a marker: B+A, A+B, --step becomes A+B, B+A, --step.
            if (e == "--step") { result.AddRange(step.Order()); result.Add(e); step.Clear(); }
            else step.Add(e);
        }
        // Simulate writes the marker before each step, so the last step's events have none after
        // them and are added here.
        result.AddRange(step.Order());
        return result;
    }
}
