/*
 * Checks what NavArea.Build makes of a ground, obstacles and raised floors, and what FindPath
 * returns on it. Build shrinks the ground and grows the obstacles by the agent radius, so expected
 * corners lie that far outside the blocks. Fixed layouts have results worked out by hand; random
 * layouts are compared with FineGrid, a Dijkstra search that learns from the area only its bounds
 * and which points are walkable.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavAreaTests
{
    /// <summary>A 20 × 20 ground with one wall; agents of radius 0.5, so the wall blocks x in [-1, 1], z in [-3, 3].</summary>
    private static NavArea WallArea()
    {
        var source = new NavAreaSource { Ground = new RectXZ(-10, -10, 10, 10), AgentRadius = 0.5f };
        source.Obstacles.Add(new RectXZ(-0.5f, -2.5f, 0.5f, 2.5f));
        return NavArea.Build(source);
    }

    /// <summary>
    /// Points sit 0.01 either side of the grown wall's face at x = -1 and just past its end at z =
    /// 3; the ground's own edge at 10 moves in to 9.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(-0.99f, 0f, false)]  // inside the wall grown by the agent radius
    [InlineData(-1.01f, 0f, true)]
    [InlineData(0f, 3.01f, true)]
    [InlineData(9.4f, 9.4f, true)]
    [InlineData(9.6f, 0f, false)]    // nearer the ground's edge than the agent radius
    [InlineData(30f, 0f, false)]
    public void Walkable_area_is_the_ground_minus_the_obstacles_grown_by_the_agent_radius(float x, float z, bool walkable)
    {
        Assert.Equal(walkable, WallArea().IsWalkable(new Vector3(x, 0, z)));
    }

    [Fact]
    public void Path_around_a_wall_turns_exactly_at_its_grown_corners()
    {
        var area = WallArea();
        var path = new NavPath();
        // With z = 1 at both ends, the way round z = 3 is 2 × √20 + 2 ≈ 10.94 and the one round z
        // = -3 is 13.31, so the choice of corners is unambiguous. The path lists corners and goal
        // but not the start.
        Assert.Equal(NavPathStatus.Complete, area.FindPath(new Vector3(-5, 0, 1), new Vector3(5, 0, 1), path));
        Assert.Equal(3, path.Count);
        AssertNear(new Vector3(-1, 0, 3), path[0]);
        AssertNear(new Vector3(1, 0, 3), path[1]);
        AssertNear(new Vector3(5, 0, 1), path[2]);
        float expected = 2f * MathF.Sqrt(16f + 4f) + 2f;
        Assert.Equal(expected, path.Length, 3);
    }

    [Fact]
    public void Path_across_open_ground_is_one_straight_leg_whatever_the_regions_crossed()
    {
        var area = WallArea();
        // Guards the point of the test: the area is divided into several regions, yet their
        // borders must leave no extra corners.
        Assert.True(area.RegionCount > 2);
        var path = new NavPath();
        area.FindPath(new Vector3(-8, 0, -8), new Vector3(8, 0, -6), path);
        Assert.Equal(1, path.Count);
        AssertNear(new Vector3(8, 0, -6), path[0]);
    }

    [Fact]
    public void Goal_off_the_area_moves_to_the_nearest_walkable_point_and_an_unreachable_goal_gives_a_partial_path()
    {
        var source = new NavAreaSource { Ground = new RectXZ(0, 0, 20, 10), AgentRadius = 0.5f };
        source.Obstacles.Add(new RectXZ(9, -1, 11, 11)); // splits the ground into two islands
        var area = NavArea.Build(source);
        Assert.Equal(2, area.IslandCount);
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, area.FindPath(new Vector3(2, 0, 5), new Vector3(-5, 0, 5), path));
        AssertNear(new Vector3(0.5f, 0, 5), path.End);

        // The wall blocks x from 8.5 to 11.5, so the path ends at the point of the start's island
        // nearest to the goal, (8.5, 3). A goal merely off the area, as above, counts as Complete.
        Assert.Equal(NavPathStatus.Partial, area.FindPath(new Vector3(2, 0, 5), new Vector3(15, 0, 3), path));
        AssertNear(new Vector3(8.5f, 0, 3), path.End);
        Assert.False(area.AreConnected(new Vector3(2, 0, 5), new Vector3(15, 0, 3)));
    }

    [Fact]
    public void Raised_floors_give_their_height_and_an_empty_ground_gives_no_path()
    {
        var source = new NavAreaSource { Ground = new RectXZ(0, 0, 10, 10), GroundHeight = 1f, AgentRadius = 0.25f };
        source.RaisedFloors.Add(new RaisedFloor(new RectXZ(4, 4, 6, 6), 1.2f));
        var area = NavArea.Build(source);
        Assert.Equal(1.2f, area.HeightAt(5, 5));
        Assert.Equal(1f, area.HeightAt(2, 2));
        var path = new NavPath();
        area.FindPath(new Vector3(1, 0, 5), new Vector3(5, 0, 5), path);
        Assert.Equal(1.2f, path.End.Y);
        Assert.Equal(1f, path.Start.Y);

        // A radius of 0.5 takes away all of a ground 0.5 wide. The path still holds the earlier
        // result, so a count of 0 shows that a failed search clears it.
        var tiny = NavArea.Build(new NavAreaSource { Ground = new RectXZ(0, 0, 0.5f, 0.5f), AgentRadius = 0.5f });
        Assert.Equal(NavPathStatus.Invalid, tiny.FindPath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(0, path.Count);
    }

    [Fact]
    public void Broken_sources_are_refused_with_a_clear_error()
    {
        Assert.Throws<ArgumentException>(() => NavArea.Build(new NavAreaSource { Ground = new RectXZ(0, 0, float.NaN, 5) }));
        Assert.Throws<ArgumentException>(() => NavArea.Build(new NavAreaSource { Ground = new RectXZ(0, 0, 5, 5), AgentRadius = -1 }));
        var s = new NavAreaSource { Ground = new RectXZ(0, 0, 5, 5) };
        s.Obstacles.Add(new RectXZ(0, 0, float.PositiveInfinity, 1));
        Assert.Throws<ArgumentException>(() => NavArea.Build(s));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_blocks_paths_stay_walkable_and_are_about_as_short_as_a_fine_grid_search(int seed)
    {
        var rng = new Random(seed);
        var source = new NavAreaSource { Ground = new RectXZ(0, 0, 60, 60), AgentRadius = 0.5f };
        for (int i = 0; i < 25; i++)
        {
            float x = rng.NextSingle() * 55, z = rng.NextSingle() * 55;
            source.Obstacles.Add(new RectXZ(x, z, x + 1 + rng.NextSingle() * 8, z + 1 + rng.NextSingle() * 8));
        }
        var area = NavArea.Build(source);
        var grid = new FineGrid(area, 0.25f);
        var path = new NavPath();
        int checkedPaths = 0;
        for (int q = 0; q < 40; q++)
        {
            var a = new Vector3(rng.NextSingle() * 60, 0, rng.NextSingle() * 60);
            var b = new Vector3(rng.NextSingle() * 60, 0, rng.NextSingle() * 60);
            // Complete can be expected only between walkable points of one island, so other pairs
            // are skipped; checkedPaths makes sure that more than 10 of the 40 remain.
            if (!area.IsWalkable(a) || !area.IsWalkable(b) || !area.AreConnected(a, b)) continue;
            Assert.Equal(NavPathStatus.Complete, area.FindPath(a, b, path));
            AssertNear(b, path.End);
            var previous = path.Start;
            foreach (var c in path.Corners)
            {
                // Samples 49 points inside each leg, leaving out its ends. Legs touch grown
                // corners and may run along grown faces, where rounding can put a sample just
                // inside a block, so Near allows 0.001.
                for (int k = 1; k < 50; k++)
                {
                    var p = Vector3.Lerp(previous, c, k / 50f);
                    Assert.True(area.IsWalkable(p) || Near(area, p), $"path crosses a block at {p}");
                }
                previous = c;
            }
            // Snapping moves each end by up to 0.18 on a 0.25 grid, so the reference can come out
            // shorter than the true way; the 0.5 makes up for it.
            float reference = grid.ShortestLength(a, b);
            Assert.True(path.Length <= reference + 0.5f, $"path {path.Length} much longer than grid {reference}");
            checkedPaths++;
        }
        Assert.True(checkedPaths > 10);
    }

    private static bool Near(NavArea area, Vector3 p) =>
        area.ClosestPoint(p, out var q) && Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)) < 1e-3f;

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>8-connected Dijkstra over a fine raster of the area: a slower, independent reference.</summary>
    private sealed class FineGrid
    {
        private readonly NavArea _area;
        private readonly float _cell;
        private readonly int _n;
        private readonly bool[] _free;

        public FineGrid(NavArea area, float cell)
        {
            _area = area;
            _cell = cell;
            // Node i lies at i × cell from 0 and MaxX sizes both axes, so the area must start at
            // the origin and be no deeper than it is wide. A MaxX of 60 with cells of 0.25 gives
            // 242 nodes a side.
            _n = (int)(area.Bounds.MaxX / cell) + 2;
            _free = new bool[_n * _n];
            for (int j = 0; j < _n; j++)
                for (int i = 0; i < _n; i++)
                    _free[i + j * _n] = area.IsWalkable(new Vector3(i * cell, 0, j * cell));
        }

        /// <summary>
        /// Length of the shortest way over free nodes, or float.MaxValue when the goal is not
        /// reached. Both ends snap to the nearest node: with cells of 0.25, 10.1 becomes node 40,
        /// at 10.0.
        /// </summary>
        public float ShortestLength(Vector3 a, Vector3 b)
        {
            int Snap(float v) => Math.Clamp((int)MathF.Round(v / _cell), 0, _n - 1);
            int start = Snap(a.X) + Snap(a.Z) * _n, goal = Snap(b.X) + Snap(b.Z) * _n;
            var dist = new float[_n * _n];
            Array.Fill(dist, float.MaxValue);
            var queue = new PriorityQueue<int, float>();
            dist[start] = 0;
            queue.Enqueue(start, 0);
            while (queue.TryDequeue(out int c, out float d))
            {
                // The queue cannot lower a priority, so a shorter way enqueues the node again and
                // the outdated entry is dropped here.
                if (d > dist[c]) continue;
                if (c == goal) return d;
                int ci = c % _n, cj = c / _n;
                for (int dj = -1; dj <= 1; dj++)
                    for (int di = -1; di <= 1; di++)
                    {
                        if (di == 0 && dj == 0) continue;
                        int ni = ci + di, nj = cj + dj;
                        if (ni < 0 || nj < 0 || ni >= _n || nj >= _n) continue;
                        int k = ni + nj * _n;
                        // A walkable goal can snap to a blocked node, so the goal is let through.
                        if (!_free[k] && k != goal) continue;
                        float nd = d + _cell * (di != 0 && dj != 0 ? MathF.Sqrt(2f) : 1f);
                        if (nd < dist[k]) { dist[k] = nd; queue.Enqueue(k, nd); }
                    }
            }
            return float.MaxValue;
        }
    }
}
