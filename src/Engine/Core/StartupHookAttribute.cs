using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a static method taking a <see cref="World"/> that the engine runs once at boot, after the first scene
/// has been built and before any of its components is told it was created.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute : Attribute
{
    /// <summary>The marked methods of the given assemblies, in a stable order.</summary>
    public static IReadOnlyList<Action<World>> Find(params Assembly[] assemblies)
    {
        var hooks = new List<(string Key, Action<World> Hook)>();
        foreach (var asm in assemblies)
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (m.GetCustomAttribute<StartupHookAttribute>() is null) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != 1 || ps[0].ParameterType != typeof(World))
                        throw new InvalidOperationException($"{type.Name}.{m.Name}: a start-up hook takes one World argument.");
                    hooks.Add(($"{type.FullName}.{m.Name}", m.CreateDelegate<Action<World>>()));
                }
        return hooks.OrderBy(h => h.Key, StringComparer.Ordinal).Select(h => h.Hook).ToArray();
    }
}
