using System.Collections;

namespace Engine;

/// <summary>
/// Deep-copies an object tree: names, tags, layers, flags, placement and every component with its fields, by the
/// rules of <see cref="TemplateCopyRules"/>. References to objects or components inside the copied tree are
/// remapped to their copies; references to anything outside stay as they are. Arrays and lists are copied (not
/// shared) with the same remapping. Delegates are not copied (listeners are wired by code after creation), nor
/// are fields marked <see cref="NotCopiedAttribute"/>. Nothing mutable is shared with the template.
/// </summary>
internal static class ObjectCloner
{

    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, null, map);
        foreach (var (from, to) in map)
            if (from is Component src) CopyFields(src, (Component)to, map);
        foreach (var (from, to) in map)
            if (from is Component src) ((Component)to).CompleteCopy(src);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            HideFlags = src.HideFlags,
        };
        dst.SetActiveSilently(src.ActiveSelf);
        if (parent is not null) dst.SetParent(parent, false);
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        map[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Attach(dst);
            cc.Enabled = c.Enabled;
            map[c] = cc;
        }
        foreach (var child in src.Children)
            if (!child.IsDestroyed) CloneTree(child, dst, map);
        // Components are attached only after the subtree exists, so none is told anything yet.
        foreach (var c in src.Components)
            if (map.TryGetValue(c, out var cc)) dst.AttachSilently((Component)cc);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in TemplateCopyRules.CopiedFields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate: return null;
            case string: return value;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, map));
                    return copy;
                }
            default: return value;
        }
    }
}
