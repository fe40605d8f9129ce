using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Net.Replication;

/// <summary>
/// The commands and client calls of one networked class: the <see cref="NetCall"/> fields it and its base classes
/// declare, found once per class and unchanged after. Nothing registers calls by hand; the class's declarations
/// are the table, so server and client processes always agree. Within one table no two calls of a kind share an
/// id, and no two calls share a name.
/// </summary>
public sealed class NetCallTable
{
    private static readonly ConcurrentDictionary<Type, NetCallTable> s_tables = new();
    private readonly Dictionary<(NetCallKind, uint), NetCall> _byId = new();

    private NetCallTable(Type type)
    {
        Type = type;
        var calls = new List<NetCall>();
        for (var t = type; t is not null && t != typeof(NetComponent); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType != typeof(NetCall)) continue;
                if (!field.IsInitOnly) throw new InvalidOperationException($"{t.Name}.{field.Name}: a call is declared static readonly.");
                var call = (NetCall?)field.GetValue(null) ?? throw new InvalidOperationException($"{t.Name}.{field.Name} holds no call.");
                if (!call.Owner.IsAssignableFrom(t))
                    throw new InvalidOperationException($"{t.Name}.{field.Name} declares a call of {call.Owner.Name}.");
                if (!_byId.TryAdd((call.Kind, unchecked((uint)call.Id)), call))
                    throw new InvalidOperationException($"{type.Name}: {call} has the id of {_byId[(call.Kind, unchecked((uint)call.Id))]}.");
                // The logs name a call by its name alone: two of one object's calls under one name could not be told apart.
                if (calls.Find(c => c.Name == call.Name) is { } namesake)
                    throw new InvalidOperationException($"{type.Name}: {call} has the name of {namesake}.");
                calls.Add(call);
            }
        Calls = calls;
    }

    /// <summary>The table of <paramref name="type"/>, a networked component class.</summary>
    public static NetCallTable Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(NetComponent).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a networked component class.", nameof(type));
        return s_tables.GetOrAdd(type, static t => new NetCallTable(t));
    }

    public Type Type { get; }

    /// <summary>The class's name for the compatibility check of networked classes.</summary>
    public string ClassName => Type.Name;

    /// <summary>The channel the class's calls travel on: always the reliable one (0).</summary>
    public int Channel => 0;

    public IReadOnlyList<NetCall> Calls { get; }

    /// <summary>The class's call of this kind and id, or null.</summary>
    public NetCall? Find(NetCallKind kind, uint id) => _byId.GetValueOrDefault((kind, id));

    /// <summary>
    /// The call of this kind and id that one of <paramref name="identity"/>'s networked components declares, with
    /// that component; false when none of them does.
    /// </summary>
    public static bool TryResolve(NetCallKind kind, uint id, NetIdentity identity, out NetCall call, out NetComponent target)
    {
        ArgumentNullException.ThrowIfNull(identity);
        // By index: a foreach over the list's interface would allocate an enumerator for every call received.
        var components = identity.NetComponents;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (Of(component.GetType()).Find(kind, id) is { } found)
            {
                call = found;
                target = component;
                return true;
            }
        }
        call = null!;
        target = null!;
        return false;
    }
}
