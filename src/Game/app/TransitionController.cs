using System.Collections;
using Engine;

namespace StreetPanic;

/// <summary>
/// The scene loader of the base scene: loads one content scene at a time beside it, unloads the one before,
/// keeps only the new scene's top-level object named "Root", and reports completion through a callback.
/// </summary>
public sealed class TransitionController : Component
{
    /// <summary>The only top-level object a loaded content scene keeps.</summary>
    public const string RootObjectName = "Root";

    [NotCopied] private Scene? _currentScene;
    [NotCopied] private RoutineHandle? _lastLoad;

    /// <summary>The single loader; null without one.</summary>
    public static TransitionController? Instance => CurrentInstance<TransitionController>();

    /// <summary>The name of the content scene loaded last, while it is loaded; otherwise null.</summary>
    public string? CurretSceneName => _currentScene is { IsLoaded: true } scene ? scene.Name : null;

    /// <summary>True while a load started here has not finished.</summary>
    public bool IsLoading => _lastLoad is { IsDone: false };

    protected override void OnCreated() => World.Services.Set(this);

    protected override void OnDestroyed()
    {
        World.Services.Remove(this);
    }

    /// <summary>The first load: clears the parent's children, then loads the scene with no callback.</summary>
    public void LoadScene(SceneObject parent, string sceneName)
    {
        Log.Info("LoadScene:" + sceneName);
        DestroyChilds(parent);
        _lastLoad = StartRoutine(LoadAndAddtiveScene(parent, sceneName, null));
    }

    /// <summary>Loads the scene and calls <paramref name="onComplete"/> with (parent, scene name) once it is in place.</summary>
    public void TransitionScene(SceneObject parent, string sceneName, Action<SceneObject, string>? onComplete)
    {
        Log.Info("TransitionScene:" + sceneName);
        _lastLoad = StartRoutine(LoadAndAddtiveScene(parent, sceneName, onComplete));
    }

    /// <summary>
    /// Unloads the current content scene (without waiting), loads the new one beside the base scene with its
    /// activation held back until it is built, adds an empty marker named after it under the parent, destroys
    /// every top-level object of the new scene except the first "Root", makes it current and calls back.
    /// </summary>
    public IEnumerator LoadAndAddtiveScene(SceneObject parent, string sceneName, Action<SceneObject, string>? callback = null)
    {
        if (!World.Scenes.IsRegistered(sceneName))
        {
            Log.Error($"LoadScene failed: scene \"{sceneName}\" is not registered.");
            yield break;
        }
        if (_currentScene is { IsLoaded: true } previous) World.Scenes.UnloadAsync(previous);

        var operation = World.Scenes.LoadAsync(sceneName, additive: true);
        operation.AllowSceneActivation = false;
        yield return WaitEndOfFrame.Instance;
        while (operation.Progress < 0.9f) yield return WaitEndOfFrame.Instance;
        operation.AllowSceneActivation = true;
        yield return new WaitUntil(() => operation.IsDone);

        var scene = World.Scenes.GetSceneByName(sceneName);
        if (scene is null)
        {
            Log.Error($"LoadScene failed: scene \"{sceneName}\" is not loaded after its load.");
            yield break;
        }
        var roots = scene.GetRootObjects();

        var marker = new SceneObject(sceneName);
        marker.SetParent(parent, keepWorldPosition: true);

        int keep = Array.FindIndex(roots, r => r.Name == RootObjectName);
        for (int i = roots.Length - 1; i >= 0; i--)
            if (i != keep) World.Destroy(roots[i]);

        _currentScene = scene;
        callback?.Invoke(parent, sceneName);
    }

    /// <summary>Moves every child of the parent to the top level (keeping its world placement) and destroys it.</summary>
    public void DestroyChilds(SceneObject? parent)
    {
        if (parent is null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            child.SetParent(null, keepWorldPosition: true);
            World.Destroy(child);
        }
    }
}
