namespace Engine;

/// <summary>
/// A loaded scene: a named set of top-level objects. A scene is built by code, then activated; only objects of
/// an activated scene receive notifications.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(World world, string name, int handle)
    {
        World = world;
        Name = name;
        Handle = handle;
    }

    public World World { get; }
    public string Name { get; }
    /// <summary>Distinguishes two loads of the same scene name.</summary>
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public bool IsActivated { get; private set; }
    public int RootCount => _roots.Count;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>A copy of the top-level objects in their order.</summary>
    public SceneObject[] GetRootObjects() => _roots.ToArray();

    /// <summary>Makes a new top-level object in this scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) { Add(obj); obj.SetParent(parent, false); }
        else Add(obj);
        return obj;
    }

    /// <summary>Adds a detached object (and its subtree) to this scene's top level.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Scene is not null || obj.Parent is not null)
            throw new InvalidOperationException($"\"{obj.Name}\" already belongs to a scene; use SetParent to move it.");
        if (obj.IsDestroyed) throw new InvalidOperationException($"\"{obj.Name}\" was destroyed.");
        AddRootInternal(obj);
        obj.SetSceneRecursive(this);
        if (obj.IsLive) World.Lifecycle.OnSubtreeBecameLive(obj);
        return obj;
    }

    internal void AddRootInternal(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Moves a top-level object of another scene into this one.</summary>
    public void MoveHere(SceneObject obj)
    {
        if (obj.Parent is not null) throw new InvalidOperationException("Only top-level objects move between scenes.");
        if (ReferenceEquals(obj.Scene, this)) return;
        bool wasLive = obj.IsLive;
        obj.Scene?.RemoveRoot(obj);
        AddRootInternal(obj);
        obj.SetSceneRecursive(this);
        bool isLive = obj.IsLive;
        if (wasLive && !isLive) World.Lifecycle.OnSubtreeLeftLive(obj);
        else if (!wasLive && isLive) World.Lifecycle.OnSubtreeBecameLive(obj);
    }

    internal void Activate()
    {
        if (IsActivated) return;
        IsActivated = true;
        foreach (var root in _roots.ToArray())
            if (root.IsLive) World.Lifecycle.OnSubtreeBecameLive(root);
    }

    public override string ToString() => Name;
}
