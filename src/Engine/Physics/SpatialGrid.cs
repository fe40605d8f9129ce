namespace Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane (X, Z), hashed into buckets, rebuilt from a list of boxes with a
/// counting sort: no allocation once its arrays have grown to the largest population seen. Each box is
/// entered in every cell it covers; boxes covering too many cells are kept on a separate list instead.
/// A pair of boxes is reported only in the first cell both cover, so multi-cell boxes are not seen twice.
/// </summary>
internal sealed class SpatialGrid
{
    /// <summary>Boxes covering more cells than this are tested against everything instead.</summary>
    public const int MaxCellsPerItem = 64;

    public struct Entry
    {
        public int Item;
        public int X;
        public int Z;
    }

    private float _inverseCell = 0.25f;
    private int _bucketMask;
    private int[] _bucketStart = new int[65];
    private int[] _cursor = new int[64];
    public Entry[] Entries = new Entry[256];
    public int[] MinX = new int[64], MinZ = new int[64], MaxX = new int[64], MaxZ = new int[64];
    public bool[] IsOversized = new bool[64];
    public int[] Oversized = new int[16];
    public int OversizedCount;
    public int ItemCount;

    public float CellSize { get; private set; } = 4f;

    public void Build(ReadOnlySpan<Aabb> bounds, float cellSize)
    {
        CellSize = cellSize;
        _inverseCell = 1f / cellSize;
        int n = bounds.Length;
        ItemCount = n;
        EnsureItems(n);
        OversizedCount = 0;

        int total = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref bounds[i];
            int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), z0 = Cell(b.Min.Z), z1 = Cell(b.Max.Z);
            MinX[i] = x0; MaxX[i] = x1; MinZ[i] = z0; MaxZ[i] = z1;
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            bool big = cells > MaxCellsPerItem;
            IsOversized[i] = big;
            if (big)
            {
                if (OversizedCount == Oversized.Length) Array.Resize(ref Oversized, Oversized.Length * 2);
                Oversized[OversizedCount++] = i;
            }
            else total += (int)cells;
        }

        int buckets = 64;
        while (buckets < total * 2) buckets <<= 1;
        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets + 1];
            _cursor = new int[buckets];
        }
        _bucketMask = buckets - 1;
        if (Entries.Length < total) Entries = new Entry[Math.Max(total, Entries.Length * 2)];

        Array.Clear(_bucketStart, 0, buckets + 1);
        for (int i = 0; i < n; i++)
        {
            if (IsOversized[i]) continue;
            for (int z = MinZ[i]; z <= MaxZ[i]; z++)
                for (int x = MinX[i]; x <= MaxX[i]; x++)
                    _bucketStart[Bucket(x, z) + 1]++;
        }
        for (int b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        Array.Copy(_bucketStart, _cursor, buckets);
        for (int i = 0; i < n; i++)
        {
            if (IsOversized[i]) continue;
            for (int z = MinZ[i]; z <= MaxZ[i]; z++)
                for (int x = MinX[i]; x <= MaxX[i]; x++)
                    Entries[_cursor[Bucket(x, z)]++] = new Entry { Item = i, X = x, Z = z };
        }
    }

    public int Cell(float coordinate)
    {
        float c = MathF.Floor(coordinate * _inverseCell);
        // Far-away or broken coordinates land in the outermost cells instead of overflowing.
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : float.IsNaN(c) ? 0 : (int)c;
    }

    private int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _bucketMask;

    /// <summary>The items entered in the cells <paramref name="box"/> covers, each once.</summary>
    public CellRangeItems ItemsIn(in Aabb box) => new(this, Cell(box.Min.X), Cell(box.Max.X), Cell(box.Min.Z), Cell(box.Max.Z));

    /// <summary>The items entered in the cells that item <paramref name="item"/> covers, each once (the item itself too).</summary>
    public CellRangeItems ItemsBeside(int item) => new(this, MinX[item], MaxX[item], MinZ[item], MaxZ[item]);

    /// <summary>
    /// Walks a rectangle of cells and yields each item entered there once: in the first cell of the rectangle
    /// that the item also covers. No allocation, no marks to clear between walks.
    /// </summary>
    public ref struct CellRangeItems
    {
        private readonly SpatialGrid _grid;
        private readonly int _x0, _x1, _z0, _z1;
        private int _x, _z, _entry, _end;

        internal CellRangeItems(SpatialGrid grid, int x0, int x1, int z0, int z1)
        {
            _grid = grid;
            _x0 = x0; _x1 = x1; _z0 = z0; _z1 = z1;
            // Starts one cell before the first; an empty rectangle starts past its last row.
            _x = x0 - 1;
            _z = x0 <= x1 ? z0 : z1 + 1;
        }

        public readonly CellRangeItems GetEnumerator() => this;

        public int Current { get; private set; }

        public bool MoveNext()
        {
            var g = _grid;
            while (true)
            {
                while (_entry < _end)
                {
                    ref readonly var entry = ref g.Entries[_entry++];
                    if (entry.X != _x || entry.Z != _z) continue;
                    int item = entry.Item;
                    if (Math.Max(_x0, g.MinX[item]) != _x || Math.Max(_z0, g.MinZ[item]) != _z) continue;
                    Current = item;
                    return true;
                }
                if (_z > _z1) return false;
                if (++_x > _x1)
                {
                    _x = _x0;
                    if (++_z > _z1) return false;
                }
                int bucket = g.Bucket(_x, _z);
                _entry = g._bucketStart[bucket];
                _end = g._bucketStart[bucket + 1];
            }
        }
    }

    private void EnsureItems(int n)
    {
        if (MinX.Length >= n) return;
        int size = Math.Max(n, MinX.Length * 2);
        MinX = new int[size]; MinZ = new int[size]; MaxX = new int[size]; MaxZ = new int[size];
        IsOversized = new bool[size];
    }
}
