/*
 * Uses reflection to find which per-step methods a component type overrides and caches the answer
 * by type, so ComponentLifecycle lists a component only in phases where it has something to run.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-step notifications a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    public readonly bool[] HasPhase = new bool[ComponentPhases.Count];

    private ComponentTypeInfo(Type type)
    {
        HasPhase[ComponentPhases.PhysicsStep] = Overrides(type, "OnPhysicsStep");
        HasPhase[ComponentPhases.Frame] = Overrides(type, "OnFrame");
        HasPhase[ComponentPhases.LateFrame] = Overrides(type, "OnLateFrame");
    }

    public static ComponentTypeInfo Of(Type type) => s_cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts, since its declaring type
        // is not Component. A method that merely hides the original with "new" does not, as its
        // base definition lies elsewhere.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

internal static class ComponentPhases
{
    public const int PhysicsStep = 0;
    public const int Frame = 1;
    public const int LateFrame = 2;
    public const int Count = 3;
}
