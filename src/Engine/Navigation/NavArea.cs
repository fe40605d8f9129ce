using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The walkable area of a stage for agents of one radius: free rectangles on the ground plane (each at one
/// height) and the edges they share. Agent centres may stand anywhere inside it. Built once from a
/// <see cref="NavAreaSource"/>; path searches reuse their buffers, so a search allocates nothing. Not thread
/// safe: it is used from the main thread.
/// </summary>
public sealed partial class NavArea
{
    internal readonly struct Cell
    {
        public readonly RectXZ Rect;
        public readonly float Height;
        public readonly int I0, J0, I1, J1;

        public Cell(RectXZ rect, float height, int i0, int j0, int i1, int j1)
        {
            Rect = rect;
            Height = height;
            I0 = i0; J0 = j0; I1 = i1; J1 = j1;
        }
    }

    /// <summary>A passage from one rectangle into <see cref="To"/> through the shared edge A–B.</summary>
    internal readonly struct Link
    {
        public readonly int To;
        public readonly float AX, AZ, BX, BZ;

        public Link(int to, float ax, float az, float bx, float bz)
        {
            To = to;
            AX = ax; AZ = az; BX = bx; BZ = bz;
        }
    }

    private readonly float[] _xs;
    private readonly float[] _zs;
    private readonly int[] _cellRect;
    private readonly Cell[] _cells;
    private readonly int[] _linkStart;
    private readonly Link[] _links;
    private readonly int[] _island;
    private readonly int[] _linkOwner;

    internal NavArea(RectXZ bounds, float groundHeight, float agentRadius, float[] xs, float[] zs, int[] cellRect, Cell[] cells, int[] linkStart, Link[] links, IReadOnlyList<RectXZ> blocks)
    {
        Bounds = bounds;
        GroundHeight = groundHeight;
        AgentRadius = agentRadius;
        _xs = xs;
        _zs = zs;
        _cellRect = cellRect;
        _cells = cells;
        _linkStart = linkStart;
        _links = links;
        _linkOwner = new int[links.Length];
        for (int c = 0; c < cells.Length; c++)
            for (int e = linkStart[c]; e < linkStart[c + 1]; e++) _linkOwner[e] = c;
        _island = LabelIslands();
        _search = new SearchBuffers(cells.Length);
        BuildCornerGraph(blocks);
    }

    internal static NavArea Empty(float groundHeight, float agentRadius) =>
        new(default, groundHeight, agentRadius, [0f, 0f], [0f, 0f], [-1], [], [0], [], []);

    /// <summary>Builds the walkable area described by <paramref name="source"/>.</summary>
    public static NavArea Build(NavAreaSource source) => NavAreaBuilder.Build(source);

    /// <summary>Where agent centres may be: the ground shrunk by the agent radius.</summary>
    public RectXZ Bounds { get; }
    public float GroundHeight { get; }
    public float AgentRadius { get; }
    /// <summary>Number of free rectangles the area is made of.</summary>
    public int RegionCount => _cells.Length;
    public RectXZ Region(int index) => _cells[index].Rect;
    public float RegionHeight(int index) => _cells[index].Height;

    /// <summary>The free rectangle holding the point, or -1 when it is not walkable.</summary>
    public int Locate(float x, float z)
    {
        if (_cells.Length == 0 || !Bounds.Contains(x, z)) return -1;
        int i = Column(_xs, x), j = Column(_zs, z);
        int nx = _xs.Length - 1;
        int r = _cellRect[i + j * nx];
        if (r >= 0) return r;
        // A point on the low edge of a blocked cell also lies on the free cell before it.
        const float edge = 1e-4f;
        bool onX = i > 0 && x - _xs[i] < edge, onZ = j > 0 && z - _zs[j] < edge;
        if (onX && (r = _cellRect[i - 1 + j * nx]) >= 0) return r;
        if (onZ && (r = _cellRect[i + (j - 1) * nx]) >= 0) return r;
        if (onX && onZ) return _cellRect[i - 1 + (j - 1) * nx];
        return -1;
    }

    public bool IsWalkable(Vector3 p) => Locate(p.X, p.Z) >= 0;

    /// <summary>The walkable height under a point, or the ground height off the area.</summary>
    public float HeightAt(float x, float z)
    {
        int r = Locate(x, z);
        return r >= 0 ? _cells[r].Height : GroundHeight;
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="p"/> on the ground plane, at walking height; false when
    /// the area is empty.
    /// </summary>
    public bool ClosestPoint(Vector3 p, out Vector3 result)
    {
        int r = ClosestRegion(p.X, p.Z, -1, out float x, out float z);
        if (r < 0) { result = p; return false; }
        result = new Vector3(x, _cells[r].Height, z);
        return true;
    }

    /// <summary>True when the two points are walkable and joined by walkable ground.</summary>
    public bool AreConnected(Vector3 a, Vector3 b)
    {
        int ra = Locate(a.X, a.Z), rb = Locate(b.X, b.Z);
        return ra >= 0 && rb >= 0 && _island[ra] == _island[rb];
    }

    private static int Column(float[] cuts, float v)
    {
        int k = Array.BinarySearch(cuts, v);
        if (k < 0) k = ~k - 1;
        return Math.Clamp(k, 0, cuts.Length - 2);
    }

    /// <summary>
    /// The region nearest to (x, z) and the nearest point on it, within the island <paramref name="island"/>
    /// (-1: any). A point on the area is its own answer.
    /// </summary>
    internal int ClosestRegion(float x, float z, int island, out float cx, out float cz)
    {
        int at = Locate(x, z);
        if (at >= 0 && (island < 0 || _island[at] == island)) { cx = x; cz = z; return at; }
        int best = -1;
        float bestD = float.MaxValue;
        cx = x; cz = z;
        for (int i = 0; i < _cells.Length; i++)
        {
            if (island >= 0 && _island[i] != island) continue;
            var q = _cells[i].Rect.ClosestPoint(x, z);
            float d = (q.X - x) * (q.X - x) + (q.Y - z) * (q.Y - z);
            if (d < bestD) { bestD = d; best = i; cx = q.X; cz = q.Y; }
        }
        return best;
    }

    /// <summary>
    /// Keeps a moving point on the area: a point that left it is put back at the nearest edge of the region it
    /// came from or of that region's neighbours. <paramref name="region"/> is the region the point was last
    /// known in (updated).
    /// </summary>
    internal void Confine(ref float x, ref float z, ref int region)
    {
        if ((uint)region < (uint)_cells.Length && _cells[region].Rect.Contains(x, z)) return;
        int at = Locate(x, z);
        if (at >= 0) { region = at; return; }
        if ((uint)region >= (uint)_cells.Length)
        {
            region = ClosestRegion(x, z, -1, out x, out z);
            return;
        }
        var q = _cells[region].Rect.ClosestPoint(x, z);
        float bestD = (q.X - x) * (q.X - x) + (q.Y - z) * (q.Y - z);
        int best = region;
        for (int e = _linkStart[region]; e < _linkStart[region + 1]; e++)
        {
            int n = _links[e].To;
            var p = _cells[n].Rect.ClosestPoint(x, z);
            float d = (p.X - x) * (p.X - x) + (p.Y - z) * (p.Y - z);
            if (d < bestD) { bestD = d; best = n; q = p; }
        }
        x = q.X;
        z = q.Y;
        region = best;
    }

    internal float CellHeight(int region) => _cells[region].Height;

    private int[] LabelIslands()
    {
        var island = new int[_cells.Length];
        Array.Fill(island, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int s = 0; s < _cells.Length; s++)
        {
            if (island[s] >= 0) continue;
            island[s] = next;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                for (int e = _linkStart[c]; e < _linkStart[c + 1]; e++)
                {
                    int n = _links[e].To;
                    if (island[n] >= 0) continue;
                    island[n] = next;
                    stack.Push(n);
                }
            }
            next++;
        }
        IslandCount = next;
        return island;
    }

    /// <summary>Number of separate walkable parts.</summary>
    public int IslandCount { get; private set; }
}
