using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>What a bot skill sees and uses: the world, the bot's fingers, the current scene and a clock in it.</summary>
public sealed class BotContext
{
    /// <summary>The finger the bot taps buttons with.</summary>
    public const int TapFinger = 0;

    private readonly List<UIButton> _buttons = new();
    private readonly List<UIInputField> _fields = new();

    internal BotContext(World world, BotTouchInput touches, BotKeyboard? keyboard = null)
    {
        World = world;
        Touches = touches;
        Keyboard = keyboard ?? BotKeyboard.Of(world);
    }

    public World World { get; }
    public BotTouchInput Touches { get; }
    /// <summary>The bot's keyboard, for typing into the focused text field.</summary>
    public BotKeyboard Keyboard { get; }
    /// <summary>The current content scene, or null before the first one is in place.</summary>
    public string? SceneName { get; internal set; }
    /// <summary>Unscaled seconds since the current scene became current.</summary>
    public double SecondsInScene => World.Time.RealtimeSinceStartup - SceneEnteredAt;
    internal double SceneEnteredAt { get; set; }

    /// <summary>An active, interactable button named <paramref name="objectName"/> in the current content scene.</summary>
    public UIButton? FindButton(string objectName) => SceneName is null ? null : FindButtonIn(SceneName, objectName);

    /// <summary>
    /// An active, interactable button named <paramref name="objectName"/> in the scene named
    /// <paramref name="sceneName"/> (the base scene holds the hub's popups).
    /// </summary>
    public UIButton? FindButtonIn(string sceneName, string objectName) =>
        Find(sceneName, objectName, _buttons, static b => b.Interactable);

    /// <summary>An active, interactable text field named <paramref name="objectName"/> in the current content scene.</summary>
    public UIInputField? FindInputField(string objectName) =>
        SceneName is null ? null : Find(SceneName, objectName, _fields, static f => f.Interactable);

    // The first usable component of the kind on an active object of that name; the list is reused, not allocated.
    private T? Find<T>(string sceneName, string objectName, List<T> buffer, Func<T, bool> usable) where T : Component
    {
        var scene = World.Scenes.GetSceneByName(sceneName);
        if (scene is null) return null;
        T? found = null;
        foreach (var root in scene.RootObjects)
        {
            if (!root.ActiveInHierarchy) continue;
            buffer.Clear();
            root.GetComponentsInChildren(buffer);
            foreach (var item in buffer)
                if (item.Object.Name == objectName && usable(item) && item.IsActiveAndEnabled) { found = item; break; }
            if (found is not null) break;
        }
        buffer.Clear();
        return found;
    }

    /// <summary>
    /// Taps the middle of a button when a touch there would reach it (no fader, popup or other canvas covers it);
    /// false when it would not, so the caller tries again later.
    /// </summary>
    public bool TryTap(UIButton button) => TryTap(button.Object);

    /// <summary>Taps the middle of a UI object (a text field, to focus it) when a touch there would reach it.</summary>
    public bool TryTap(SceneObject target)
    {
        var rect = target.GetComponent<UIRect>();
        if (rect is null) return false;
        var point = rect.ScreenRect.Center;
        var hit = UIEventSystem.Of(World).RaycastAll(point);
        if (hit is null || !IsSelfOrBelow(hit, target)) return false;
        Touches.Tap(TapFinger, point);
        return true;
    }

    private static bool IsSelfOrBelow(SceneObject hit, SceneObject target)
    {
        for (var o = hit; o is not null; o = o.Parent)
            if (ReferenceEquals(o, target)) return true;
        return false;
    }
}
