using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Keeps the stick base at its home (<see cref="HudLayout.StickHome"/>) when the touch area changes size: the
/// canvas is taller or wider than the reference in windows of another shape, and a base placed from the area's
/// centre would drift away from the corner, or off the screen. Sits on the touch area; the base is its child.
/// </summary>
public sealed class HudStickHome : Component, IUILayout
{
    [NotCopied] private Vector2 _placedFor = new(-1f, -1f);

    public UIRect? Axis { get; set; }

    public void ApplyLayout()
    {
        if (Axis is null || GetComponent<UIRect>() is not { } area) return;
        var size = area.Size;
        if (size == _placedFor) return;
        _placedFor = size;
        Axis.AnchoredPosition = HudLayout.StickHome(size);
    }
}
