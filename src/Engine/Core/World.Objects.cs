namespace Engine;

public sealed partial class World
{
    /// <summary>Makes a new top-level object in the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var scene = Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");
        return scene.CreateObject(name, parent);
    }

    /// <summary>
    /// Copies an object tree (a template or a scene object) with its components' fields; references inside the
    /// tree point at the copies. The copy goes under <paramref name="parent"/>, or to the top of the active scene.
    /// Its components are told they were created (and enabled) at once when the copy is active.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool keepWorldPosition = false)
    {
        var copy = ObjectCloner.Clone(original);
        if (parent is not null)
        {
            if (parent.Scene is null) throw new InvalidOperationException($"Parent \"{parent.Name}\" is not in a scene.");
            var pos = copy.LocalPosition; var rot = copy.LocalRotation;
            parent.Scene.Add(DeferLive(copy, out bool active));
            copy.SetParent(parent, keepWorldPosition);
            if (!keepWorldPosition) { copy.LocalPosition = pos; copy.LocalRotation = rot; }
            Reactivate(copy, active);
        }
        else
        {
            var scene = Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");
            scene.Add(copy);
        }
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        var scene = parent?.Scene ?? Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");
        scene.Add(DeferLive(copy, out bool active));
        if (parent is not null) copy.SetParent(parent, true);
        Reactivate(copy, active);
        return copy;
    }

    // A copy that goes under a parent must not be told it was created before it is in its final place.
    private static SceneObject DeferLive(SceneObject copy, out bool active)
    {
        active = copy.ActiveSelf;
        copy.SetActiveSilently(false);
        return copy;
    }

    private static void Reactivate(SceneObject copy, bool active)
    {
        if (active) copy.SetActive(true);
    }

    /// <summary>Destroys an object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.Scene is null) { MarkDetachedDestroyed(obj); return; }
        Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys an object at once; prefer <see cref="Destroy(SceneObject?)"/> inside a frame.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.Scene is null) MarkDetachedDestroyed(obj);
        else Lifecycle.DestroyObjectNow(obj);
    }

    private static void MarkDetachedDestroyed(SceneObject obj)
    {
        var all = new List<SceneObject>();
        obj.CollectSubtree(all);
        foreach (var o in all) o.IsDestroyed = true;
    }

    /// <summary>Moves a top-level object out of its scene so that loading other scenes alone leaves it alone.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Root;
        Scenes.Persistent.MoveHere(root);
    }

    /// <summary>Every component of type T in the loaded scenes, in hierarchy order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects)
                root.GetComponentsInChildren(result, includeInactive);
        return result;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>The first top-level or nested object with this name in the loaded scenes.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == name) return root;
                var found = root.FindDeep(name);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>The loaded scenes plus the one that holds objects kept across scenes.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in Scenes.Loaded) yield return s;
        yield return Scenes.Persistent;
    }
}
