using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A vertical scroll view: its own rectangle is the viewport, which clips the children; <see cref="Content"/>
/// is a child rectangle anchored to the viewport's top that moves up by <see cref="ScrollOffset"/>. Dragging
/// inside the view or turning the mouse wheel over it scrolls, within the content's height.
/// </summary>
public sealed class UIScrollView : Component, IUIClipper, IUILayout, IRaycastTarget, IDragHandler, IScrollHandler
{
    private float _scrollOffset;
    [NotCopied] private bool _wasAtBottom = true;

    public UIRect? Content { get; set; }
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public bool ClipsChildren { get; set; } = true;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Keeps the view at the bottom while it is there, as content grows (a log).</summary>
    public bool FollowBottom { get; set; }

    /// <summary>How far the content is scrolled up, in canvas units: 0 shows its top.</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set => _scrollOffset = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxScrollOffset);
    }

    /// <summary>The largest offset: the part of the content that does not fit the viewport.</summary>
    public float MaxScrollOffset
    {
        get
        {
            if (Content is null || !IsAlive(Content)) return 0f;
            float viewport = Object.GetComponent<UIRect>()?.CanvasRect.Height ?? 0f;
            return Math.Max(0f, Content.SizeDelta.Y + ContentAnchoredHeight(viewport) - viewport);
        }
    }

    public bool IsAtBottom => _scrollOffset >= MaxScrollOffset - 0.5f;

    public void ScrollToTop() => _scrollOffset = 0f;
    public void ScrollToBottom() => _scrollOffset = MaxScrollOffset;

    public void OnDrag(PointerEventData data)
    {
        var canvas = Object.GetComponentInParent<UICanvas>();
        float scale = canvas?.Scale ?? 1f;
        // Screen y grows downwards: dragging up (negative delta) scrolls the content up.
        ScrollOffset = _scrollOffset - data.Delta.Y / scale;
    }

    public void OnScroll(PointerEventData data) => ScrollOffset = _scrollOffset - data.ScrollDelta * ScrollSensitivity;

    public void ApplyLayout()
    {
        if (Content is null || !IsAlive(Content)) return;
        bool follow = FollowBottom && _wasAtBottom;
        float max = MaxScrollOffset;
        _scrollOffset = follow ? max : Math.Clamp(_scrollOffset, 0f, max);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _scrollOffset);
        _wasAtBottom = _scrollOffset >= max - 0.5f;
    }

    // A content rect that stretches vertically takes part of its height from the viewport.
    private float ContentAnchoredHeight(float viewport) => Content is null ? 0f : (Content.AnchorMax.Y - Content.AnchorMin.Y) * viewport;
}
