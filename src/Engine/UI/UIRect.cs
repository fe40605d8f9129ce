using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The layout of one UI object inside its parent's rectangle, in canvas units with x to the right and y upwards.
/// The anchors (fractions of the parent, 0..1) give a point or an area of the parent; <see cref="SizeDelta"/>
/// is added to the anchored area's size, and <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/>
/// away from its anchored place. With both anchors equal the size is simply <see cref="SizeDelta"/>.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the rectangle (fractions of its size) that the anchored position places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Places a rectangle of a fixed size: anchor point, pivot, offset and size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>This rectangle in the coordinates of its parent's rectangle given in canvas units.</summary>
    public Rect ComputeRect(in Rect parent)
    {
        var anchorLow = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var anchorHigh = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = anchorHigh - anchorLow + SizeDelta;
        var pivotAt = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition;
        var min = pivotAt - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in local coordinates, relative to the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var r = CanvasRect;
            return new Rect(-Pivot.X * r.Width, -Pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    /// <summary>The size this rectangle has now, in canvas units.</summary>
    public Vector2 Size => CanvasRect.Size;

    /// <summary>The canvas this rectangle belongs to (the nearest one among its parents), or null.</summary>
    public UICanvas? Canvas => Object.GetComponentInParent<UICanvas>();

    /// <summary>The rectangle in canvas units (origin at the canvas' bottom left, y upwards).</summary>
    public Rect CanvasRect => UILayoutMath.CanvasRectOf(Object);

    /// <summary>The rectangle in screen pixels (origin at the top left, y downwards).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            return canvas is null ? CanvasRect : canvas.CanvasToScreen(CanvasRect);
        }
    }

    /// <summary>
    /// Converts a screen point (pixels, top-left origin) into this rectangle's local coordinates: UI units from
    /// its pivot, x right, y up. False when the rectangle is not on a canvas.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        var canvas = Canvas;
        if (canvas is null) { local = default; return false; }
        var point = canvas.ScreenToCanvas(screen);
        var r = CanvasRect;
        local = point - new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
        return true;
    }

    /// <summary>True when the screen point lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = Canvas;
        return canvas is not null && CanvasRect.Contains(canvas.ScreenToCanvas(screen));
    }
}
