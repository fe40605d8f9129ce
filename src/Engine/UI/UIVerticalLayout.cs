using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top down, each stretched to the width (less the padding)
/// and as tall as its own <see cref="UIRect.SizeDelta"/> height; the object's own height then fits the list
/// when it is anchored at one height (the content of a <see cref="UIScrollView"/>).
/// </summary>
public sealed class UIVerticalLayout : Component, IUILayout
{
    public float Spacing { get; set; } = 4f;
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public bool FitHeight { get; set; } = true;

    public void ApplyLayout()
    {
        float y = PaddingTop;
        int placed = 0;
        var obj = Object;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<UIRect>();
            if (rect is null) continue;
            if (placed > 0) y += Spacing;
            float height = rect.SizeDelta.Y;
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, -y);
            rect.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), height);
            y += height;
            placed++;
        }
        y += PaddingBottom;
        var own = obj.GetComponent<UIRect>();
        if (FitHeight && own is not null && own.AnchorMin.Y == own.AnchorMax.Y)
            own.SizeDelta = new Vector2(own.SizeDelta.X, y);
    }
}
