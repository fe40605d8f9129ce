namespace Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a place in the hierarchy, a placement and
/// a list of components. An object that belongs to no scene (a template) is inert: its components hear nothing
/// until a copy of it, or the object itself, enters a loaded scene.
/// </summary>
public sealed partial class SceneObject
{
    private bool _activeSelf = true;

    public SceneObject(string name = "Object") => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = Tags.Untagged;
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            if (RegisteredColliders > 0) NotifyCollidersChanged();
        }
    }

    private int _layer;
    public HideFlags HideFlags { get; set; }

    /// <summary>The scene the object belongs to; null for templates and detached objects.</summary>
    public Scene? Scene { get; private set; }
    public World? World => Scene?.World;

    /// <summary>True once the object was destroyed; destroyed objects are out of every scene.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }

    /// <summary>True for an object that exists and has not been destroyed (null-safe).</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Live objects are active in a loaded, activated scene: their components receive notifications.</summary>
    internal bool IsLive => Scene is { IsActivated: true } && !IsDestroyed && ActiveInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasLive = IsLive;
        _activeSelf = active;
        bool isLive = IsLive;
        if (wasLive == isLive) return;
        var world = World!;
        if (isLive) world.Lifecycle.OnSubtreeBecameLive(this);
        else world.Lifecycle.OnSubtreeLeftLive(this);
    }

    /// <summary>Sets the active flag without notifications; for objects that are not in a world yet.</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    public override string ToString() => Name;
}
