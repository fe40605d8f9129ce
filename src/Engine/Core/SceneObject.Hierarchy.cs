using System.Numerics;

namespace Engine;

public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = new();

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The top of this object's hierarchy.</summary>
    public SceneObject Root => Parent is null ? this : Parent.Root;

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the top level of its scene). With
    /// <paramref name="keepWorldPosition"/> its world placement is kept, otherwise its local placement is.
    /// An object moved under a parent of another scene joins that scene.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"Cannot parent \"{Name}\" under its own descendant \"{parent.Name}\".");

        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasLive = IsLive;
        var oldScene = Scene;

        if (Parent is not null) Parent._children.Remove(this);
        else oldScene?.RemoveRoot(this);

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.Scene, oldScene)) SetSceneRecursive(parent.Scene);
        }
        else
        {
            oldScene?.AddRootInternal(this);
        }

        if (keepWorldPosition)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkWorldDirty();

        bool isLive = IsLive;
        if (wasLive != isLive)
        {
            if (isLive) World!.Lifecycle.OnSubtreeBecameLive(this);
            else (oldScene?.World ?? World)?.Lifecycle.OnSubtreeLeftLive(this);
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>Moves every child to the top level at once, keeping their world placement.</summary>
    public void DetachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by name; a path "a/b/c" walks child names.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current is null) return null;
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for the first object with this name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object and every descendant, parents before children.</summary>
    public void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var c in _children) c.CollectSubtree(into);
    }

    internal void RemoveChildInternal(SceneObject child) => _children.Remove(child);
    internal void ClearParentInternal() => Parent = null;
}
