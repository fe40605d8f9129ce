using Engine;

namespace StreetPanic;

/// <summary>
/// Makes the program boot through the base scene whichever scene was opened first: a content scene that carries
/// an active <see cref="AppStarter"/> is switched off and the base scene is loaded in its place. The component
/// itself does nothing; it only marks the scenes that may redirect.
/// </summary>
public sealed class AppStarter : Component
{
    /// <summary>The base scene every run goes through.</summary>
    public static readonly string s_loadSceneName = "Main";

    /// <summary>Runs once at boot, after the first scene has been built and before its components hear anything.</summary>
    [StartupHook]
    public static void OnBeforeSceneLoadRuntimeMethod(World world)
    {
        var active = world.Scenes.Active;
        var name = active?.Name ?? "";
        Log.Info("Before scene loaded:" + name);
        if (string.Equals(name, s_loadSceneName, StringComparison.Ordinal)) return;

        AppStarter? starter = null;
        foreach (var candidate in world.FindComponents<AppStarter>(includeInactive: true))
            if (candidate.Object.ActiveInHierarchy) { starter = candidate; break; }
        if (starter is null) return;

        foreach (var scene in world.Scenes.Loaded.ToArray())
            foreach (var root in scene.GetRootObjects())
                if (root.ActiveInHierarchy && root.HideFlags == HideFlags.None) root.SetActive(false);

        world.Scenes.LoadSingle(s_loadSceneName, activate: false);
    }
}
