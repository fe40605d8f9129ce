/*
 * Groups points by cell so that nearby ones can be found without comparing all pairs. Build must
 * run first; callers then take a cell's Bucket and read Item from Start up to End. Different cells
 * can share a bucket, so callers must also compare CellXOf and CellZOf, as NavigationSystem does.
 */
namespace Engine.Navigation;

/// <summary>
/// Points on the ground plane sorted into hashed square cells with a counting sort; rebuilt every step
/// without allocating once its arrays have grown. Neighbours of a point are found in the 3 × 3 cells around it.
/// </summary>
internal sealed class PointHash
{
    private int[] _start = new int[65];
    private int[] _cursor = new int[64];
    private int[] _items = new int[64];
    private int[] _cellX = new int[64];
    private int[] _cellZ = new int[64];
    private int _mask = 63;
    private float _inverse = 1f;

    public float CellSize { get; private set; } = 1f;

    public void Build(ReadOnlySpan<float> x, ReadOnlySpan<float> z, float cellSize)
    {
        int n = x.Length;
        CellSize = cellSize;
        _inverse = 1f / cellSize;
        // A power of two, so that the mask can replace a modulo, and at least twice the points:
        // 100 points give 256 buckets.
        int buckets = 64;
        while (buckets < n * 2) buckets <<= 1;
        if (_start.Length < buckets + 1)
        {
            _start = new int[buckets + 1];
            _cursor = new int[buckets];
        }
        if (_items.Length < n)
        {
            int size = Math.Max(n, _items.Length * 2);
            _items = new int[size];
            _cellX = new int[size];
            _cellZ = new int[size];
        }
        _mask = buckets - 1;
        // Clears only the part in use, as the array may be longer after a larger build.
        Array.Clear(_start, 0, buckets + 1);
        for (int i = 0; i < n; i++)
        {
            _cellX[i] = Cell(x[i]);
            _cellZ[i] = Cell(z[i]);
            _start[Bucket(_cellX[i], _cellZ[i]) + 1]++;
        }
        for (int b = 0; b < buckets; b++) _start[b + 1] += _start[b];
        // The fill advances this copy, leaving _start intact as the bucket bounds.
        Array.Copy(_start, _cursor, buckets);
        for (int i = 0; i < n; i++) _items[_cursor[Bucket(_cellX[i], _cellZ[i])]++] = i;
    }

    public int Cell(float v)
    {
        float c = MathF.Floor(v * _inverse);
        // Limits the value before the cast to int; NaN fails both comparisons and lands in cell 0.
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : float.IsNaN(c) ? 0 : (int)c;
    }

    public int CellXOf(int item) => _cellX[item];
    public int CellZOf(int item) => _cellZ[item];

    public int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _mask;

    public int Start(int bucket) => _start[bucket];
    public int End(int bucket) => _start[bucket + 1];
    public int Item(int index) => _items[index];
}
