/*
 * Draws the visible part of the log and keeps its scroll position. Dragging and the wheel go
 * through ScrollBy, which moves the offset and decides whether the list follows the bottom. DrawUI
 * refreshes the lines, records the view height and corrects the offset before it paints. Offsets
 * and heights are kept in canvas units and multiplied by the canvas scale only for painting.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The scrolling list of the log viewer: draws only the lines in sight, coloured by level, clipped to its
/// rectangle, with a scroll bar. Dragging or the mouse wheel scrolls; at the bottom it follows new lines.
/// </summary>
public sealed class LogViewerList : Component, IUIDrawable, IRaycastTarget, IDragHandler, IScrollHandler
{
    public static readonly Color InfoColor = new(0.88f, 0.88f, 0.9f);
    public static readonly Color WarningColor = new(1f, 0.85f, 0.25f);
    public static readonly Color ErrorColor = new(1f, 0.4f, 0.35f);

    [NotCopied] private float _scroll;
    [NotCopied] private bool _followBottom = true;
    /// <summary>
    /// Zero until the first DrawUI, so MaxScroll is the whole content height before then; a list
    /// that follows the bottom is corrected by that draw.
    /// </summary>
    [NotCopied] private float _viewHeight;

    /// <summary>The lines shown; set by the log viewer.</summary>
    [NotCopied] public LogViewerLines? Lines;

    public float FontSize { get; set; } = 15f;
    public float LineSpacing { get; set; } = 1.35f;
    public bool RaycastTarget => true;

    /// <summary>Scroll position in canvas units from the first line.</summary>
    public float ScrollOffset => _scroll;
    public bool FollowsBottom => _followBottom;
    public float LineHeight => FontSize * LineSpacing;

    public float ContentHeight => (Lines?.VisibleCount ?? 0) * LineHeight;
    /// <summary>
    /// 100 lines of 20.25 units in a 400 unit view give 2025 - 400 = 1625; content that fits gives
    /// 0.
    /// </summary>
    private float MaxScroll => Math.Max(0f, ContentHeight - _viewHeight);

    public static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Warning => WarningColor,
        LogLevel.Error => ErrorColor,
        _ => InfoColor,
    };

    public void ScrollBy(float canvasUnits)
    {
        _scroll = Math.Clamp(_scroll + canvasUnits, 0f, MaxScroll);
        // Half a unit of tolerance absorbs rounding; scrolling up further than that stops the
        // following, and coming back resumes it.
        _followBottom = _scroll >= MaxScroll - 0.5f;
    }

    public void ScrollToBottom()
    {
        _followBottom = true;
        _scroll = MaxScroll;
    }

    public void OnDrag(PointerEventData data)
    {
        float scale = Object.GetComponentInParent<UICanvas>()?.Scale ?? 1f;
        // Screen y grows downwards: pulling the lines up shows later lines.
        ScrollBy(-data.Delta.Y / scale);
    }

    /// <summary>
    /// One unit of wheel delta moves three lines, a positive one towards older lines.
    /// </summary>
    public void OnScroll(PointerEventData data) => ScrollBy(-data.ScrollDelta * LineHeight * 3f);

    public void DrawUI(in UIDrawContext context)
    {
        if (Lines is null) return;
        // Must precede the scroll arithmetic, because MaxScroll depends on the refreshed line
        // count.
        Lines.Refresh();
        var r = context.ScreenRect;
        float scale = context.Scale;
        _viewHeight = r.Height / scale;
        if (_followBottom) _scroll = MaxScroll;
        else _scroll = Math.Clamp(_scroll, 0f, MaxScroll);

        var painter = context.Painter;
        float lineHeight = LineHeight * scale;
        float size = FontSize * scale;
        float pad = 6f * scale;
        painter.PushClip(r.X, r.Y, r.Width, r.Height);
        // With 20.25 pixel lines at scale 1 and an offset of 50, first is 2 and y starts 9.5 above
        // the top; the clip cuts that line.
        int first = Math.Max(0, (int)(_scroll * scale / lineHeight));
        float y = r.Y + first * lineHeight - _scroll * scale;
        for (int i = first; i < Lines.VisibleCount && y < r.YMax; i++, y += lineHeight)
            painter.DrawText(Lines.VisibleText(i), r.X + pad, y + (lineHeight - size) * 0.5f, size, ColorOf(Lines.VisibleLevel(i)));
        DrawScrollBar(painter, r, scale);
        painter.PopClip();
    }

    private void DrawScrollBar(IOverlayPainter painter, in Rect r, float scale)
    {
        float content = ContentHeight;
        if (content <= _viewHeight || content <= 0f) return;
        // The bar's share of the height equals the visible share of the content, but it stays at
        // least 20 units long; t then spreads it over the height left.
        float barHeight = Math.Max(20f * scale, r.Height * _viewHeight / content);
        float t = MaxScroll <= 0f ? 0f : _scroll / MaxScroll;
        float width = 5f * scale;
        painter.FillRoundedRect(r.XMax - width - 2f * scale, r.Y + (r.Height - barHeight) * t, width, barHeight, width * 0.5f, new Color(1f, 1f, 1f, 0.35f));
    }
}
