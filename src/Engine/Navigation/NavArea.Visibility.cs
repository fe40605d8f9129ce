using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavArea
{
    /// <summary>Above this many corners the exact corner graph is not built and paths come from the region corridor alone.</summary>
    public const int MaxCornerGraph = 1024;

    // Shortest paths around rectangular obstacles bend only at their (grown) corners. The corners that can see
    // each other form a graph whose all-pairs shortest distances are computed once; a query then joins the
    // corners that the start sees to the corners that the goal sees.
    private ObstacleIndex? _sight;
    private Vector2[] _corners = [];
    private sbyte[] _cornerQx = [], _cornerQz = [];
    private float[] _cornerDist = [];
    private int[] _cornerNext = [];
    private int[] _fromGoal = new int[64];
    private float[] _goalDist = new float[64];

    /// <summary>Number of obstacle corners paths may bend at.</summary>
    public int CornerCount => _corners.Length;

    private void BuildCornerGraph(IReadOnlyList<RectXZ> blocks)
    {
        if (blocks.Count == 0 || blocks.Count > MaxCornerGraph) return;
        _sight = new ObstacleIndex(blocks, Bounds);
        var corners = new List<(Vector2 p, sbyte qx, sbyte qz)>();
        var seen = new HashSet<Vector2>();
        foreach (var b in blocks)
        {
            Consider(new Vector2(b.MinX, b.MinZ), 1, 1);
            Consider(new Vector2(b.MaxX, b.MinZ), -1, 1);
            Consider(new Vector2(b.MinX, b.MaxZ), 1, -1);
            Consider(new Vector2(b.MaxX, b.MaxZ), -1, -1);
        }
        if (corners.Count > MaxCornerGraph) return;

        int n = corners.Count;
        _corners = new Vector2[n];
        _cornerQx = new sbyte[n];
        _cornerQz = new sbyte[n];
        for (int i = 0; i < n; i++) (_corners[i], _cornerQx[i], _cornerQz[i]) = corners[i];

        var edges = new List<(int to, float d)>[n];
        for (int i = 0; i < n; i++) edges[i] = new();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                if (!Tangent(i, _corners[j]) || !Tangent(j, _corners[i])) continue;
                if (!_sight.Clear(_corners[i], _corners[j])) continue;
                float d = Vector2.Distance(_corners[i], _corners[j]);
                edges[i].Add((j, d));
                edges[j].Add((i, d));
            }

        _cornerDist = new float[n * n];
        _cornerNext = new int[n * n];
        var queue = new PriorityQueue<int, float>();
        var dist = new float[n];
        var first = new int[n];
        for (int s = 0; s < n; s++)
        {
            Array.Fill(dist, float.PositiveInfinity);
            Array.Fill(first, -1);
            dist[s] = 0f;
            first[s] = s;
            queue.Enqueue(s, 0f);
            while (queue.TryDequeue(out int c, out float d))
            {
                if (d > dist[c]) continue;
                foreach (var (to, w) in edges[c])
                {
                    float nd = d + w;
                    if (nd >= dist[to]) continue;
                    dist[to] = nd;
                    first[to] = c == s ? to : first[c];
                    queue.Enqueue(to, nd);
                }
            }
            Array.Copy(dist, 0, _cornerDist, s * n, n);
            Array.Copy(first, 0, _cornerNext, s * n, n);
        }

        void Consider(Vector2 p, sbyte qx, sbyte qz)
        {
            if (!Bounds.Contains(p.X, p.Y) || !seen.Add(p)) return;
            foreach (var other in blocks)
                if (p.X > other.MinX && p.X < other.MaxX && p.Y > other.MinZ && p.Y < other.MaxZ) return;
            corners.Add((p, qx, qz));
        }
    }

    /// <summary>
    /// A path from <paramref name="u"/> can bend around corner <paramref name="c"/> only if both edges of the
    /// obstacle at that corner lie on one side of the line from u to the corner.
    /// </summary>
    private bool Tangent(int c, Vector2 u)
    {
        var d = _corners[c] - u;
        return d.X * d.Y * _cornerQx[c] * _cornerQz[c] <= 0f;
    }

    /// <summary>The exact shortest path between two walkable points of one island; false if the corner graph cannot tell.</summary>
    private bool TryCornerPath(Vector2 from, Vector2 to, NavPath path)
    {
        if (_sight is null) return false;
        if (_sight.Clear(from, to))
        {
            AddCorner(path, to);
            return true;
        }
        int n = _corners.Length;
        if (n == 0) return false;
        int ng = Visible(to, ref _fromGoal, ref _goalDist);
        if (ng == 0) return false;
        float best = float.PositiveInfinity;
        int bestA = -1, bestB = -1;
        for (int a = 0; a < n; a++)
        {
            // A path by way of corner a is at least as long as the straight lines to it and on to the goal: a
            // corner that cannot beat the best path found so far is not looked at (most of them, once one is).
            if (!Tangent(a, from)) continue;
            var corner = _corners[a];
            float da = Vector2.Distance(from, corner);
            if ((da + Vector2.Distance(corner, to)) * (1f - 1e-5f) >= best) continue;
            if (!_sight.Clear(from, corner)) continue;
            int row = a * n;
            for (int k = 0; k < ng; k++)
            {
                float total = da + _cornerDist[row + _fromGoal[k]] + _goalDist[k];
                if (total < best)
                {
                    best = total;
                    bestA = a;
                    bestB = _fromGoal[k];
                }
            }
        }
        if (bestA < 0) return false;
        for (int c = bestA; ; c = _cornerNext[c * n + bestB])
        {
            AddCorner(path, _corners[c]);
            if (c == bestB) break;
        }
        AddCorner(path, to);
        return true;
    }

    private int Visible(Vector2 p, ref int[] into, ref float[] distances)
    {
        int count = 0;
        for (int c = 0; c < _corners.Length; c++)
        {
            if (!Tangent(c, p) || !_sight!.Clear(p, _corners[c])) continue;
            if (count == into.Length)
            {
                Array.Resize(ref into, count * 2);
                Array.Resize(ref distances, count * 2);
            }
            into[count] = c;
            distances[count] = Vector2.Distance(p, _corners[c]);
            count++;
        }
        return count;
    }
}
