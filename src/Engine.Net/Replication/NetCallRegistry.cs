namespace Engine.Net.Replication;

/// <summary>
/// The process-wide table of commands and client calls, keyed by kind, numeric id and the networked class
/// that declares them. Classes register once, on first use, the same way in server and client processes; the
/// same id may be used by different classes, and dispatch picks the entry whose class the target object has.
/// Also keeps the names of registered networked classes for the compatibility check.
/// </summary>
public static class NetCallRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<(NetCallKind, uint), NetCallEntry[]> s_entries = new();
    private static readonly Dictionary<string, int> s_classes = new(StringComparer.Ordinal);

    public static void RegisterCommand(Type owner, int id, string name, NetCallInvoker invoker) =>
        Register(NetCallKind.Command, owner, id, name, invoker);

    public static void RegisterClientCall(Type owner, int id, string name, NetCallInvoker invoker) =>
        Register(NetCallKind.ClientCall, owner, id, name, invoker);

    /// <summary>Registers (or replaces) an entry; re-registering the same class and id is harmless.</summary>
    public static void Register(NetCallKind kind, Type owner, int id, string name, NetCallInvoker invoker)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(invoker);
        if (!typeof(NetComponent).IsAssignableFrom(owner))
            throw new ArgumentException($"{owner.Name} is not a networked component class.", nameof(owner));
        var key = (kind, unchecked((uint)id));
        var entry = new NetCallEntry(kind, owner, id, name, invoker);
        lock (s_lock)
        {
            var list = s_entries.GetValueOrDefault(key) ?? [];
            int existing = Array.FindIndex(list, e => e.Owner == owner);
            if (existing >= 0)
            {
                list = (NetCallEntry[])list.Clone();
                list[existing] = entry;
            }
            else
            {
                list = [.. list, entry];
            }
            s_entries[key] = list;
        }
    }

    /// <summary>Records a networked class by name for the compatibility check, with its channel.</summary>
    public static void RegisterClassName(string className, int channel)
    {
        lock (s_lock) s_classes[className] = channel;
    }

    public static IReadOnlyDictionary<string, int> ClassNames
    {
        get { lock (s_lock) return new Dictionary<string, int>(s_classes, StringComparer.Ordinal); }
    }

    /// <summary>The entries registered under an id, whatever their class.</summary>
    public static IReadOnlyList<NetCallEntry> Find(NetCallKind kind, uint id)
    {
        lock (s_lock) return s_entries.GetValueOrDefault((kind, id)) ?? [];
    }

    /// <summary>The entry for exactly this class and id, or null.</summary>
    public static NetCallEntry? Find(NetCallKind kind, Type owner, int id)
    {
        foreach (var e in Find(kind, unchecked((uint)id)))
            if (e.Owner == owner) return e;
        return null;
    }

    /// <summary>
    /// Picks the entry for <paramref name="id"/> whose class one of <paramref name="identity"/>'s networked components
    /// has; false when none is registered under the id (<paramref name="registered"/> false) or the object has no
    /// component of a registered class.
    /// </summary>
    public static bool TryResolve(NetCallKind kind, uint id, NetIdentity identity, out NetCallEntry entry, out NetComponent target, out bool registered)
    {
        var entries = Find(kind, id);
        registered = entries.Count > 0;
        foreach (var candidate in entries)
        {
            foreach (var component in identity.NetComponents)
            {
                if (candidate.Owner.IsInstanceOfType(component))
                {
                    entry = candidate;
                    target = component;
                    return true;
                }
            }
        }
        entry = null!;
        target = null!;
        return false;
    }
}

/// <summary>One registered command or client call.</summary>
public sealed record NetCallEntry(NetCallKind Kind, Type Owner, int Id, string Name, NetCallInvoker Invoker);
