/*
 * Turns a NavAreaSource into the flat arrays that NavArea looks up and searches. Build checks and
 * clips the input, Cuts derives the grid lines from it, Mark paints obstacles and floor heights
 * onto the grid, a greedy pass numbers the regions, and BuildLinks joins them. The cuts must come
 * from the same clipped rectangles that are marked later, because Mark finds its cells by the
 * nearest cut. Grid arrays are stored row by row, with cell (i, j) at i + j * nx, and -1 in
 * cellRect means that no region covers the cell.
 */
namespace Engine.Navigation;

/// <summary>
/// Builds a <see cref="NavArea"/>: the ground shrunk by the agent radius, minus the obstacles grown by it,
/// cut along every obstacle and floor edge into a grid of uneven cells that are each wholly free or blocked,
/// then merged greedily into large free rectangles joined by the edges they share.
/// </summary>
internal static class NavAreaBuilder
{
    /// <summary>
    /// Edges closer together than this share one cut, which avoids sliver cells.
    /// </summary>
    private const float Merge = 1e-3f;
    public const int MaxObstacles = 100_000;

    public static NavArea Build(NavAreaSource source)
    {
        float r = source.AgentRadius;
        // The IsFinite test also catches NaN, which r < 0 alone would let through.
        if (!float.IsFinite(r) || r < 0f) throw new ArgumentException($"The agent radius must be a finite number ≥ 0, not {r}.", nameof(source));
        if (!float.IsFinite(source.GroundHeight)) throw new ArgumentException("The ground height must be finite.", nameof(source));
        if (source.Obstacles.Count + source.RaisedFloors.Count > MaxObstacles)
            throw new ArgumentException($"At most {MaxObstacles} obstacles and floors are supported.", nameof(source));
        var g = source.Ground;
        if (!Finite(g)) throw new ArgumentException("The ground rectangle must be finite.", nameof(source));
        var walk = g.Inflate(-r);
        // Nothing is left to walk on when the radius uses up the ground, for example a radius of 3
        // on ground 5 wide.
        if (walk.IsEmpty) return NavArea.Empty(source.GroundHeight, r);

        var blocks = new List<RectXZ>();
        foreach (var o in source.Obstacles)
        {
            if (!Finite(o)) throw new ArgumentException($"Obstacle {o} is not finite.", nameof(source));
            // Growing comes before clipping, so an obstacle outside the walkable rectangle still
            // blocks what it reaches: 0.3 away with a radius of 0.5, it takes 0.2 of the edge.
            var grown = o.Inflate(r).Intersect(walk);
            if (!grown.IsEmpty) blocks.Add(grown);
        }
        var floors = new List<RaisedFloor>();
        foreach (var f in source.RaisedFloors)
        {
            if (!Finite(f.Area) || !float.IsFinite(f.Height)) throw new ArgumentException($"Raised floor {f} is not finite.", nameof(source));
            // Floors are clipped but not grown: the height at a point depends on the agent's
            // centre alone.
            var clipped = f.Area.Intersect(walk);
            if (!clipped.IsEmpty) floors.Add(new RaisedFloor(clipped, f.Height));
        }

        var xs = Cuts(walk.MinX, walk.MaxX, blocks, floors, x: true);
        var zs = Cuts(walk.MinZ, walk.MaxZ, blocks, floors, x: false);
        int nx = xs.Length - 1, nz = zs.Length - 1;

        var blocked = new bool[nx * nz];
        var height = new float[nx * nz];
        Array.Fill(height, source.GroundHeight);
        foreach (var b in blocks)
            Mark(xs, zs, b, (i, j) => blocked[i + j * nx] = true);
        // Where floors overlap the highest wins, and a floor below the ground height changes
        // nothing, since the cells start at that height.
        foreach (var f in floors)
            Mark(xs, zs, f.Area, (i, j) => height[i + j * nx] = MathF.Max(height[i + j * nx], f.Height));

        var cellRect = new int[nx * nz];
        Array.Fill(cellRect, -1);
        var rects = new List<NavArea.Cell>();
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int c = i + j * nx;
                // Taken cells are skipped, so each free cell ends up in exactly one region.
                if (blocked[c] || cellRect[c] >= 0) continue;
                float h = height[c];
                int i1 = i;
                while (i1 + 1 < nx && Free(i1 + 1, j)) i1++;
                // The rectangle is first made as wide as possible in X, then grows in Z by whole
                // rows only. In a 3 × 2 grid with cell (2, 1) blocked, the first region is the
                // full row 0 and the second is cells 0 to 1 of row 1.
                int j1 = j;
                while (j1 + 1 < nz && RowFree(i, i1, j1 + 1)) j1++;
                int id = rects.Count;
                for (int jj = j; jj <= j1; jj++)
                    for (int ii = i; ii <= i1; ii++) cellRect[ii + jj * nx] = id;
                // The cell indices i1 and j1 are inclusive, so the far edges are the cuts one
                // further on.
                rects.Add(new NavArea.Cell(new RectXZ(xs[i], zs[j], xs[i1 + 1], zs[j1 + 1]), h, i, j, i1, j1));

                // Exact comparison of heights works because they are copied from the source, never
                // calculated.
                bool Free(int ci, int cj) { int k = ci + cj * nx; return !blocked[k] && cellRect[k] < 0 && height[k] == h; }
                bool RowFree(int a, int b, int cj)
                {
                    for (int ci = a; ci <= b; ci++) if (!Free(ci, cj)) return false;
                    return true;
                }
            }

        var links = BuildLinks(rects, cellRect, xs, zs, nx, nz);
        return new NavArea(walk, source.GroundHeight, r, xs, zs, cellRect, rects.ToArray(), links.start, links.edges, blocks);
    }

    private static bool Finite(in RectXZ r) => float.IsFinite(r.MinX) && float.IsFinite(r.MinZ) && float.IsFinite(r.MaxX) && float.IsFinite(r.MaxZ);

    private static float[] Cuts(float min, float max, List<RectXZ> blocks, List<RaisedFloor> floors, bool x)
    {
        var all = new List<float> { min, max };
        foreach (var b in blocks) { all.Add(x ? b.MinX : b.MinZ); all.Add(x ? b.MaxX : b.MaxZ); }
        foreach (var f in floors) { all.Add(x ? f.Area.MinX : f.Area.MinZ); all.Add(x ? f.Area.MaxX : f.Area.MaxZ); }
        all.Sort();
        var cuts = new List<float>();
        foreach (var v in all)
        {
            if (v < min || v > max) continue;
            // The distance is taken to the last cut kept, not to the last edge seen: of 1.0000,
            // 1.0006 and 1.0012 the first and third stay.
            if (cuts.Count > 0 && v - cuts[^1] < Merge) continue;
            cuts.Add(v);
        }
        // The last cut must be the far edge itself.
        if (max - cuts[^1] >= Merge) cuts.Add(max);
        else cuts[^1] = max;
        // A span narrower than Merge leaves a single cut; a second one keeps at least one cell per
        // axis, which the grid lookups need.
        if (cuts.Count < 2) cuts.Add(max);
        return cuts.ToArray();
    }

    /// <summary>
    /// Marks the cells between the cuts nearest to the rectangle's edges, the upper cut being
    /// exclusive. With cuts 0, 2, 5, 9 a rectangle from 2 to 5 gives indices 1 and 2 and marks cell
    /// 1 alone. If both edges fall on the same cut, nothing is marked.
    /// </summary>
    private static void Mark(float[] xs, float[] zs, in RectXZ r, Action<int, int> mark)
    {
        int i0 = Nearest(xs, r.MinX), i1 = Nearest(xs, r.MaxX);
        int j0 = Nearest(zs, r.MinZ), j1 = Nearest(zs, r.MaxZ);
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++) mark(i, j);
    }

    /// <summary>Index of the cut closest to <paramref name="v"/> (every edge was snapped to a cut).</summary>
    private static int Nearest(float[] cuts, float v)
    {
        int k = Array.BinarySearch(cuts, v);
        if (k >= 0) return k;
        // The complement is the index of the first cut above v, so v lies between cuts k - 1 and
        // k; a tie goes to the lower one.
        k = ~k;
        if (k == 0) return 0;
        if (k >= cuts.Length) return cuts.Length - 1;
        return v - cuts[k - 1] <= cuts[k] - v ? k - 1 : k;
    }

    private static (int[] start, NavArea.Link[] edges) BuildLinks(List<NavArea.Cell> rects, int[] cellRect, float[] xs, float[] zs, int nx, int nz)
    {
        // The links of region id run from start[id] up to, not including, start[id + 1]. The extra
        // last entry closes the final region: 2, 0 and 3 links give 0, 2, 2, 5.
        var start = new int[rects.Count + 1];
        var edges = new List<NavArea.Link>();
        for (int id = 0; id < rects.Count; id++)
        {
            start[id] = edges.Count;
            var c = rects[id];
            // Along the X sides the shared edge runs in Z; along the Z sides it runs in X.
            if (c.I1 + 1 < nx) Side(c.I1 + 1, true, xs[c.I1 + 1]);
            if (c.I0 > 0) Side(c.I0 - 1, true, xs[c.I0]);
            if (c.J1 + 1 < nz) Side(c.J1 + 1, false, zs[c.J1 + 1]);
            if (c.J0 > 0) Side(c.J0 - 1, false, zs[c.J0]);

            // Walks the line of cells just outside one side and adds one link per run of cells
            // with the same neighbour. Neighbours 3, 3, -1, 7, 7 give a link to 3 over the first
            // two cells and one to 7 over the last two. Heights are not compared, so regions at
            // different levels are linked too. The neighbour adds the opposite link on its own
            // turn.
            void Side(int line, bool alongZ, float at)
            {
                int from = alongZ ? c.J0 : c.I0, to = alongZ ? c.J1 : c.I1;
                int k = from;
                while (k <= to)
                {
                    int other = alongZ ? cellRect[line + k * nx] : cellRect[k + line * nx];
                    int end = k;
                    while (end + 1 <= to && (alongZ ? cellRect[line + (end + 1) * nx] : cellRect[end + 1 + line * nx]) == other) end++;
                    if (other >= 0)
                    {
                        edges.Add(alongZ
                            ? new NavArea.Link(other, at, zs[k], at, zs[end + 1])
                            : new NavArea.Link(other, xs[k], at, xs[end + 1], at));
                    }
                    k = end + 1;
                }
            }
        }
        start[rects.Count] = edges.Count;
        return (start, edges.ToArray());
    }
}
