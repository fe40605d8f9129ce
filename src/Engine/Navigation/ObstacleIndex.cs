/*
 * Answers whether a straight move crosses an obstacle by testing the rectangles listed in the grid
 * cells along the way. The constructor shrinks the rectangles slightly and stores their indices
 * cell by cell in one flat array; Clear then steps from cell to cell and stops at the first hit.
 * Clear writes the stamp fields, so calls on one instance must not overlap in time.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The grown obstacles of an area in a uniform bucket grid, for line-of-sight tests: a segment is blocked
/// when it passes through the inside of an obstacle (running along its edge or touching its corner is fine).
/// </summary>
internal sealed class ObstacleIndex
{
    /// <summary>
    /// Taken off each side so that float rounding does not turn a segment running along an edge
    /// into a hit.
    /// </summary>
    private const float Shrink = 1e-4f;
    private readonly RectXZ[] _rects;
    private readonly float _originX, _originZ, _cell, _inverse;
    private readonly int _nx, _nz;
    private readonly int[] _start;
    private readonly int[] _items;
    /// <summary>
    /// Holds the stamp of the last query that tested each rectangle, so one listed in several cells
    /// is tested once per query without clearing the array.
    /// </summary>
    private readonly int[] _seen;
    private int _stamp;

    public ObstacleIndex(IReadOnlyList<RectXZ> rects, RectXZ bounds)
    {
        _rects = new RectXZ[rects.Count];
        for (int i = 0; i < rects.Count; i++) _rects[i] = rects[i].Inflate(-Shrink);
        _seen = new int[rects.Count];
        float span = MathF.Max(bounds.Width, bounds.Depth);
        // Bounds of 128 by 64 give cells of 2 and a grid of 65 by 33; the extra row and column
        // take points on the far edge.
        _cell = MathF.Max(1f, span / 64f);
        _inverse = 1f / _cell;
        _originX = bounds.MinX;
        _originZ = bounds.MinZ;
        _nx = Math.Max(1, (int)MathF.Ceiling(bounds.Width * _inverse) + 1);
        _nz = Math.Max(1, (int)MathF.Ceiling(bounds.Depth * _inverse) + 1);
        var counts = new int[_nx * _nz + 1];
        // Counting into c + 1 makes the running sum yield where each cell begins: counts 2, 0, 1
        // become 0, 2, 2, 3.
        ForCells((i, c) => counts[c + 1]++);
        for (int c = 0; c < _nx * _nz; c++) counts[c + 1] += counts[c];
        _start = counts;
        _items = new int[counts[^1]];
        var cursor = (int[])counts.Clone();
        ForCells((i, c) => _items[cursor[c]++] = i);
    }

    private void ForCells(Action<int, int> visit)
    {
        for (int i = 0; i < _rects.Length; i++)
        {
            var r = _rects[i];
            int x0 = CellX(r.MinX), x1 = CellX(r.MaxX), z0 = CellZ(r.MinZ), z1 = CellZ(r.MaxZ);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) visit(i, x + z * _nx);
        }
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _originX) * _inverse), 0, _nx - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _originZ) * _inverse), 0, _nz - 1);

    /// <summary>True when the straight segment a–b stays out of every obstacle.</summary>
    public bool Clear(Vector2 a, Vector2 b)
    {
        if (_rects.Length == 0) return true;
        int stamp = ++_stamp;
        // Stamps restart at 1 because 0 marks a rectangle not yet tested.
        if (stamp == int.MaxValue) { Array.Clear(_seen); _stamp = stamp = 1; }

        // Walk the cells the segment passes through (every point of it lies in a visited cell).
        int x = CellX(a.X), z = CellZ(a.Y);
        int xEnd = CellX(b.X), zEnd = CellZ(b.Y);
        float dx = b.X - a.X, dz = b.Y - a.Y;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = dx != 0 ? MathF.Abs(_cell / dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? MathF.Abs(_cell / dz) : float.PositiveInfinity;
        float nextX = _originX + (x + (stepX > 0 ? 1 : 0)) * _cell;
        float nextZ = _originZ + (z + (stepZ > 0 ? 1 : 0)) * _cell;
        // The fraction of the segment, 0 at a and 1 at b, at which the next cell border is met;
        // infinity keeps an axis without movement from being stepped.
        float tMaxX = dx != 0 ? (nextX - a.X) / dx : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? (nextZ - a.Y) / dz : float.PositiveInfinity;
        int guard = _nx + _nz + 4;
        while (true)
        {
            int c = x + z * _nx;
            for (int k = _start[c]; k < _start[c + 1]; k++)
            {
                int i = _items[k];
                if (_seen[i] == stamp) continue;
                _seen[i] = stamp;
                if (CrossesInside(_rects[i], a, dx, dz)) return false;
            }
            // The guard ends the walk should rounding make it miss the end cell.
            if ((x == xEnd && z == zEnd) || --guard < 0) return true;
            if (tMaxX < tMaxZ)
            {
                if (tMaxX > 1f) return true;
                x += stepX;
                tMaxX += tDeltaX;
                if (x < 0 || x >= _nx) return true;
            }
            else
            {
                if (tMaxZ > 1f) return true;
                z += stepZ;
                tMaxZ += tDeltaZ;
                if (z < 0 || z >= _nz) return true;
            }
        }
    }

    /// <summary>True when a + t·d for some t in (0, 1) lies strictly inside <paramref name="r"/>.</summary>
    private static bool CrossesInside(in RectXZ r, Vector2 a, float dx, float dz)
    {
        // From (0, 0) by (10, 5), X 2..4 leaves t 0.2..0.4; Z 1..3 keeps that range, a hit, while
        // Z 2..3 leaves only t = 0.4, a touched corner.
        float t0 = 0f, t1 = 1f;
        if (!Slab(a.X, dx, r.MinX, r.MaxX, ref t0, ref t1)) return false;
        if (!Slab(a.Y, dz, r.MinZ, r.MaxZ, ref t0, ref t1)) return false;
        return t0 < t1;
    }

    private static bool Slab(float p, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return p > min && p < max;
        float a = (min - p) / d, b = (max - p) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 < t1;
    }
}
