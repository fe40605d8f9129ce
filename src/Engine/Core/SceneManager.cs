namespace Engine;

/// <summary>
/// Scenes of one world: registered by name with the code that builds them, loaded alone or beside others,
/// asynchronously with held-back activation, and unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _operations = new();
    private readonly List<SceneLoadOperation> _operationsPass = new();
    private Scene? _persistent;
    private int _nextHandle = 1;

    internal SceneManager(World world) => _world = world;

    /// <summary>The scene new objects go to; the first scene loaded alone.</summary>
    public Scene? Active { get; private set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene \"{scene.Name}\" is not loaded.");
        Active = scene;
    }

    /// <summary>The most recently loaded scene with this name, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        for (int i = _loaded.Count - 1; i >= 0; i--)
            if (_loaded[i].Name == name && _loaded[i].IsLoaded) return _loaded[i];
        return null;
    }

    /// <summary>Holds the objects marked to survive scene changes.</summary>
    internal Scene Persistent
    {
        get
        {
            if (_persistent is null)
            {
                _persistent = new Scene(_world, "KeepAcrossScenes", _nextHandle++);
                _persistent.Activate();
            }
            return _persistent;
        }
    }

    /// <summary>
    /// Replaces every loaded scene with a new one at once (objects kept across scenes stay). With
    /// <paramref name="activate"/> false the new scene is built but its components hear nothing yet.
    /// </summary>
    public Scene? LoadSingle(string name, bool activate = true)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene \"{name}\" is not registered.");
            return null;
        }
        foreach (var scene in _loaded.ToArray()) UnloadNow(scene);
        var loaded = Build(name, build);
        if (loaded is null) return null;
        Active = loaded;
        if (activate) loaded.Activate();
        return loaded;
    }

    /// <summary>Starts loading a scene; it is built on the next frame and activated once allowed.</summary>
    public SceneLoadOperation LoadAsync(string name, bool additive = true)
    {
        var op = new SceneLoadOperation(name, isUnload: false) { Additive = additive };
        if (!_builders.ContainsKey(name)) Log.Error($"Scene \"{name}\" is not registered.");
        else _operations.Add(op);
        return op;
    }

    public SceneLoadOperation UnloadAsync(Scene scene)
    {
        var op = new SceneLoadOperation(scene.Name, isUnload: true) { Scene = scene };
        _operations.Add(op);
        return op;
    }

    /// <summary>Advances the pending operations; the world calls this once at the start of every frame.</summary>
    internal void Process()
    {
        if (_operations.Count == 0) return;
        _operationsPass.AddRange(_operations);
        foreach (var op in _operationsPass)
        {
            if (op.IsUnload)
            {
                if (op.Scene is { IsLoaded: true } s) UnloadNow(s);
                Complete(op);
                continue;
            }
            if (op.Scene is null)
            {
                if (!op.Additive) foreach (var scene in _loaded.ToArray()) UnloadNow(scene);
                op.Scene = Build(op.SceneName, _builders[op.SceneName]);
                if (op.Scene is null) { _operations.Remove(op); continue; }
                if (!op.Additive || Active is null) Active = op.Scene;
                op.Progress = 0.9f;
            }
            if (op.AllowSceneActivation && op.Scene.IsLoaded)
            {
                op.Scene.Activate();
                op.Progress = 1f;
                Complete(op);
            }
        }
        _operationsPass.Clear();
    }

    private void Complete(SceneLoadOperation op)
    {
        op.IsDone = true;
        _operations.Remove(op);
        try { op.Completed?.Invoke(op); }
        catch (Exception e) { ComponentLifecycle.LogException($"Scene {op.SceneName}", e); }
    }

    private Scene? Build(string name, Action<Scene> build)
    {
        var scene = new Scene(_world, name, _nextHandle++);
        _loaded.Add(scene);
        try { build(scene); }
        catch (Exception e)
        {
            ComponentLifecycle.LogException($"Scene {name}", e);
            UnloadNow(scene);
            return null;
        }
        return scene;
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.GetRootObjects()) _world.Lifecycle.DestroyObjectNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(Active, scene)) Active = _loaded.Count > 0 ? _loaded[^1] : null;
    }
}
