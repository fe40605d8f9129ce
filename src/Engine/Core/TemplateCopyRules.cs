using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// What copying a template does with each field of a component, decided once per type. Values, strings, objects
/// that cannot change (sealed, every field read-only) and objects of <see cref="SharedWithCopiesAttribute"/> types
/// are taken over; references to objects and components
/// are remapped into the copy; arrays and lists are copied element by element; delegates and
/// <see cref="NotCopiedAttribute"/> fields start at their defaults. Any other reference would be shared between a
/// template and its copies, so a copied field of such a type makes the component uncopyable.
/// </summary>
public static class TemplateCopyRules
{
    private static readonly ConcurrentDictionary<Type, Plan> s_plans = new();

    /// <summary>The fields of <paramref name="componentType"/> that a copy would share with its template, as
    /// "Type.field (FieldType)"; empty when the component copies safely.</summary>
    public static IReadOnlyList<string> Problems(Type componentType) => PlanOf(componentType).Problems;

    internal static FieldInfo[] CopiedFields(Type componentType)
    {
        var plan = PlanOf(componentType);
        if (plan.Problems.Length > 0)
            throw new InvalidOperationException(
                $"{componentType.Name} cannot be copied from a template: {string.Join(", ", plan.Problems)} would be shared " +
                "with the template. Mark run-time state [NotCopied]; mark a type whose objects copies may share [SharedWithCopies].");
        return plan.Fields;
    }

    private sealed record Plan(FieldInfo[] Fields, string[] Problems);

    private static Plan PlanOf(Type componentType) => s_plans.GetOrAdd(componentType, static t =>
    {
        if (!typeof(Component).IsAssignableFrom(t)) throw new ArgumentException($"{t.Name} is not a component.");
        var fields = new List<FieldInfo>();
        var problems = new List<string>();
        for (var ty = t; ty is not null && ty != typeof(Component); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NotCopiedAttribute>() is not null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (!IsCopyable(f.FieldType, remapAllowed: true)) problems.Add($"{ty.Name}.{f.Name} ({f.FieldType.Name})");
                fields.Add(f);
            }
        return new Plan(fields.ToArray(), problems.ToArray());
    });

    /// <param name="remapAllowed">Whether references to objects and components are remapped here (not inside a struct).</param>
    private static bool IsCopyable(Type type, bool remapAllowed)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return true;
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) return remapAllowed;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsCopyable(type.GetElementType()!, remapAllowed);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return IsCopyable(type.GetGenericArguments()[0], remapAllowed);
        if (type.GetCustomAttribute<SharedWithCopiesAttribute>(inherit: true) is not null) return true;
        if (IsImmutable(type, [])) return true;
        if (type.IsValueType)
        {
            // A struct is copied as a whole, so nothing inside it can be remapped or copied apart.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!IsCopyable(f.FieldType, remapAllowed: false)) return false;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A sealed class (a record with init-only members, say) whose fields are all read-only and hold only values,
    /// strings or more such objects: nothing about it can change, so copies may share it.
    /// </summary>
    private static bool IsImmutable(Type type, HashSet<Type> visiting)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return true;
        if (type.IsArray || type.IsInterface || type.IsPointer || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (!type.IsValueType && !type.IsSealed) return false;
        if (!visiting.Add(type)) return true;
        for (var ty = type; ty is not null && ty != typeof(object) && ty != typeof(ValueType); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A struct is copied whole, so its own fields may be writable; a class's must not be.
                if (!type.IsValueType && !f.IsInitOnly) return false;
                if (!IsImmutable(f.FieldType, visiting)) return false;
            }
        return true;
    }
}
