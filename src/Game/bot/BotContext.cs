using Engine;
using Engine.UI;

namespace Game;

/// <summary>What a bot skill sees and uses: the world, the bot's fingers, the current scene and a clock in it.</summary>
public sealed class BotContext
{
    /// <summary>The finger the bot taps buttons with.</summary>
    public const int TapFinger = 0;

    private readonly List<UIButton> _buttons = new();

    internal BotContext(World world, BotTouchInput touches)
    {
        World = world;
        Touches = touches;
    }

    public World World { get; }
    public BotTouchInput Touches { get; }
    /// <summary>The current content scene, or null before the first one is in place.</summary>
    public string? SceneName { get; internal set; }
    /// <summary>Unscaled seconds since the current scene became current.</summary>
    public double SecondsInScene => World.Time.RealtimeSinceStartup - SceneEnteredAt;
    internal double SceneEnteredAt { get; set; }

    /// <summary>An active, interactable button named <paramref name="objectName"/> in the current content scene.</summary>
    public UIButton? FindButton(string objectName)
    {
        var scene = SceneName is null ? null : World.Scenes.GetSceneByName(SceneName);
        if (scene is null) return null;
        UIButton? found = null;
        foreach (var root in scene.RootObjects)
        {
            if (!root.ActiveInHierarchy) continue;
            _buttons.Clear();
            root.GetComponentsInChildren(_buttons);
            foreach (var button in _buttons)
                if (button.Object.Name == objectName && button.Interactable && button.IsActiveAndEnabled) { found = button; break; }
            if (found is not null) break;
        }
        _buttons.Clear();
        return found;
    }

    /// <summary>
    /// Taps the middle of a button when a touch there would reach it (no fader, popup or other canvas covers it);
    /// false when it would not, so the caller tries again later.
    /// </summary>
    public bool TryTap(UIButton button)
    {
        var rect = button.Object.GetComponent<UIRect>();
        if (rect is null) return false;
        var point = rect.ScreenRect.Center;
        var hit = UIEventSystem.Of(World).RaycastAll(point);
        if (hit is null || !IsSelfOrBelow(hit, button.Object)) return false;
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
