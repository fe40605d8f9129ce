namespace Engine;

/// <summary>
/// An asynchronous scene load or unload. A load is built on the next frame (progress 0.9) and, once
/// <see cref="AllowSceneActivation"/> is true, activated on a later frame (progress 1, done).
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, bool isUnload)
    {
        SceneName = sceneName;
        IsUnload = isUnload;
    }

    public string SceneName { get; }
    public bool IsUnload { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>The scene being loaded, once built; the scene unloaded for an unload.</summary>
    public Scene? Scene { get; internal set; }
    internal bool Additive;
    internal Action<SceneLoadOperation>? Completed;

    /// <summary>Runs when the operation is done (at once if it already is).</summary>
    public void OnCompleted(Action<SceneLoadOperation> callback)
    {
        if (IsDone) callback(this);
        else Completed += callback;
    }
}
