/*
 * Holds ground rectangles as ordered bounds, which the constructor ensures by sorting each pair of
 * coordinates; ClosestPoint relies on this, since Math.Clamp throws when min exceeds max. Vector2
 * results carry world Z in their Y.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>An axis-aligned rectangle on the ground plane (world X and Z).</summary>
public readonly struct RectXZ
{
    public readonly float MinX;
    public readonly float MinZ;
    public readonly float MaxX;
    public readonly float MaxZ;

    public RectXZ(float minX, float minZ, float maxX, float maxZ)
    {
        MinX = MathF.Min(minX, maxX);
        MinZ = MathF.Min(minZ, maxZ);
        MaxX = MathF.Max(minX, maxX);
        MaxZ = MathF.Max(minZ, maxZ);
    }

    public static RectXZ FromCenterSize(float centerX, float centerZ, float sizeX, float sizeZ) =>
        new(centerX - sizeX * 0.5f, centerZ - sizeZ * 0.5f, centerX + sizeX * 0.5f, centerZ + sizeZ * 0.5f);

    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    /// <summary>
    /// True for a rectangle without area, such as a line; the negated form also makes NaN bounds
    /// count as empty.
    /// </summary>
    public bool IsEmpty => !(MaxX > MinX && MaxZ > MinZ);
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);

    /// <summary>Grown by <paramref name="amount"/> on every side (shrunk when negative).</summary>
    public RectXZ Inflate(float amount)
    {
        float minX = MinX - amount, maxX = MaxX + amount, minZ = MinZ - amount, maxZ = MaxZ + amount;
        // Shrinking past the middle collapses the axis to its centre: 0..1 inflated by -2 would be
        // 2..-1, which the constructor would swap into a wider range, so it becomes 0.5..0.5.
        if (minX > maxX) minX = maxX = (MinX + MaxX) * 0.5f;
        if (minZ > maxZ) minZ = maxZ = (MinZ + MaxZ) * 0.5f;
        return new RectXZ(minX, minZ, maxX, maxZ);
    }

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>
    /// Strict comparisons, unlike Contains: rectangles that merely share an edge do not overlap.
    /// </summary>
    public bool Overlaps(in RectXZ o) => MinX < o.MaxX && MaxX > o.MinX && MinZ < o.MaxZ && MaxZ > o.MinZ;

    public RectXZ Intersect(in RectXZ o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinZ, o.MinZ), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxZ, o.MaxZ));

    public Vector2 ClosestPoint(float x, float z) => new(Math.Clamp(x, MinX, MaxX), Math.Clamp(z, MinZ, MaxZ));

    public override string ToString() => $"[{MinX}, {MinZ} .. {MaxX}, {MaxZ}]";
}
