/*
 * Answers on-demand volume queries against the registered colliders. Static candidates come
 * through the static grid, or a full scan for wide regions, while moving ones are walked directly,
 * and layer, trigger and exact shape tests decide the rest. Overlap shares its scratch list with
 * the sphere cast, so two queries on one world must not run at the same time.
 */
using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Adds to <paramref name="into"/> the slots of the static colliders whose bounds meet <paramref name="region"/>.</summary>
    internal void GatherStatics(in Aabb region, List<int> into)
    {
        // Statics may have changed since the last step, so slots and grid are brought up to date
        // before either is read.
        EnsureStaticCurrent();
        var g = _staticGrid;
        int x0 = g.Cell(region.Min.X), x1 = g.Cell(region.Max.X), z0 = g.Cell(region.Min.Z), z1 = g.Cell(region.Max.Z);
        // Beyond 256 cells a plain scan replaces the cell walk: with 4-unit cells, a region
        // covering 20 x 20 cells gives 400 and scans. The long product cannot overflow even at the
        // clamped outermost cells.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 256)
        {
            for (int s = 0; s < _static.Count; s++)
                if (_static.Bounds[s].Intersects(region)) into.Add(s);
            return;
        }
        // Cells ignore height, so the bounds test drops items above or below the region.
        foreach (int s in g.ItemsIn(region))
            if (_static.Bounds[s].Intersects(region)) into.Add(s);
        // Oversized items are entered in no cell, so they are checked here and cannot appear
        // twice.
        for (int k = 0; k < g.OversizedCount; k++)
        {
            int s = g.Oversized[k];
            if (_static.Bounds[s].Intersects(region)) into.Add(s);
        }
    }

    internal Collider StaticCollider(int slot) => _static.Items[slot];
    internal ref readonly ColliderShape StaticShape(int slot) => ref _static.Shapes[slot];
    internal int StaticLayer(int slot) => _static.Layers[slot];
    internal bool StaticIsTrigger(int slot) => _static.Triggers[slot];

    /// <summary>
    /// Adds every collider that is on and overlaps <paramref name="shape"/> to <paramref name="results"/>: static
    /// ones, and moving ones where their objects stand now. <paramref name="layerMask"/> selects layers by bit.
    /// Returns the number added.
    /// </summary>
    public int Overlap(in ColliderShape shape, List<Collider> results, uint layerMask = uint.MaxValue, bool includeTriggers = true)
    {
        // Results is appended to, not cleared, so only this call's additions are counted.
        int before = results.Count;
        var bounds = shape.Bounds;
        var nearby = _queryScratch;
        nearby.Clear();
        GatherStatics(bounds, nearby);
        foreach (int s in nearby)
        {
            if ((layerMask & (1u << _static.Layers[s])) == 0) continue;
            if (!includeTriggers && _static.Triggers[s]) continue;
            if (ShapeOverlap.Test(shape, _static.Shapes[s])) results.Add(_static.Items[s]);
        }
        nearby.Clear();
        for (int i = 0; i < _moving.Count; i++)
        {
            var c = _moving.Items[i];
            if ((layerMask & (1u << c.Object.Layer)) == 0) continue;
            if (!includeTriggers && c.IsTrigger) continue;
            // Read from the collider itself, because the set's stored shapes date from its last
            // refresh.
            var other = c.WorldShape;
            if (other.Bounds.Intersects(bounds) && ShapeOverlap.Test(shape, other)) results.Add(c);
        }
        return results.Count - before;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, uint layerMask = uint.MaxValue, bool includeTriggers = true) =>
        Overlap(ColliderShape.Sphere(center, radius), results, layerMask, includeTriggers);

    private readonly List<int> _queryScratch = new();
}
