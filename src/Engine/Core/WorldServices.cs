namespace Engine;

/// <summary>
/// The single instances of one world, one per type: the game's hub, network controller, NPC manager, and small
/// per-world state. This is their only home; the public static accessors of the game (<c>NpcManager.instance</c>)
/// look them up here in <see cref="World.Current"/>. A lookup is an array index, so hot paths may use it.
/// </summary>
public sealed class WorldServices
{
    private object?[] _slots = new object?[16];

    /// <summary>The registered instance of <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        int slot = Slot<T>.Index;
        return slot < _slots.Length ? (T?)_slots[slot] : null;
    }

    /// <summary>Registers <paramref name="service"/> as the world's <typeparamref name="T"/>, replacing any other.</summary>
    public void Set<T>(T? service) where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        _slots[slot] = service;
    }

    /// <summary>The registered <typeparamref name="T"/>, made and registered on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (Get<T>() is { } existing) return existing;
        var made = new T();
        Set(made);
        return made;
    }

    /// <summary>Unregisters <paramref name="service"/> if it is the world's <typeparamref name="T"/> (a newer one stays).</summary>
    public void Remove<T>(T service) where T : class
    {
        if (ReferenceEquals(Get<T>(), service)) Set<T>(null);
    }

    private static int s_slots = -1;

    // One slot number per service type, the same in every world.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slots);
    }
}
