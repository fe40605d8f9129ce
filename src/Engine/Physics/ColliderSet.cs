using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The registered colliders of one kind (moving or static) with their per-step data side by side, so the
/// broad phase reads plain arrays. Removal swaps the last entry into the freed slot.
/// </summary>
internal sealed class ColliderSet
{
    public Collider[] Items = new Collider[64];
    public ColliderShape[] Shapes = new ColliderShape[64];
    public Aabb[] Bounds = new Aabb[64];
    public int[] Layers = new int[64];
    public bool[] Triggers = new bool[64];
    public Matrix4x4[] Placements = new Matrix4x4[64];
    /// <summary>For a collider with swept contacts: its placement at the step before; otherwise unused.</summary>
    public Matrix4x4[] PreviousPlacements = new Matrix4x4[64];
    /// <summary>The collider has swept contacts and moved since the step before.</summary>
    public bool[] Sweeping = new bool[64];
    private bool[] _fresh = new bool[64];
    public int Count;

    public void Add(Collider c)
    {
        if (Count == Items.Length) Grow();
        Items[Count] = c;
        c.Slot = Count;
        c.ShapeDirty = true;
        // A collider switched on where it stands has not come from anywhere.
        _fresh[Count] = true;
        Sweeping[Count] = false;
        Count++;
    }

    public void Remove(Collider c)
    {
        int slot = c.Slot;
        if ((uint)slot >= (uint)Count || !ReferenceEquals(Items[slot], c)) return;
        int last = Count - 1;
        if (slot != last)
        {
            var moved = Items[last];
            Items[slot] = moved;
            Shapes[slot] = Shapes[last];
            Bounds[slot] = Bounds[last];
            Layers[slot] = Layers[last];
            Triggers[slot] = Triggers[last];
            Placements[slot] = Placements[last];
            PreviousPlacements[slot] = PreviousPlacements[last];
            Sweeping[slot] = Sweeping[last];
            _fresh[slot] = _fresh[last];
            moved.Slot = slot;
        }
        Items[last] = null!;
        Count = last;
        c.Slot = -1;
    }

    /// <summary>Reads the current placement, volume, layer and trigger flag of entry <paramref name="i"/>.</summary>
    public void Refresh(int i)
    {
        var c = Items[i];
        var obj = c.Object;
        var m = obj.LocalToWorld;
        Layers[i] = obj.Layer;
        Triggers[i] = c.IsTrigger;
        bool fresh = _fresh[i];
        _fresh[i] = false;
        // A collider that did not move keeps its volume (a changed size reaches it through MarkChanged).
        if (m == Placements[i] && !c.ShapeDirty)
        {
            if (Sweeping[i]) StopSweeping(i);
            return;
        }
        c.ShapeDirty = false;
        var before = Placements[i];
        Placements[i] = m;
        Shapes[i] = c.ComputeWorldShape(m);
        Bounds[i] = Shapes[i].Bounds;
        Sweeping[i] = c.SweptContacts && !fresh && before != m;
        if (!Sweeping[i]) return;
        // The broad phase sees the whole way the volume went.
        PreviousPlacements[i] = before;
        Bounds[i] = SweepPath.Bounds(c, before, m, Shapes[i]);
    }

    private void StopSweeping(int i)
    {
        Sweeping[i] = false;
        Bounds[i] = Shapes[i].Bounds;
    }

    private void Grow()
    {
        int n = Items.Length * 2;
        Array.Resize(ref Items, n);
        Array.Resize(ref Shapes, n);
        Array.Resize(ref Bounds, n);
        Array.Resize(ref Layers, n);
        Array.Resize(ref Triggers, n);
        Array.Resize(ref Placements, n);
        Array.Resize(ref PreviousPlacements, n);
        Array.Resize(ref Sweeping, n);
        Array.Resize(ref _fresh, n);
    }
}
