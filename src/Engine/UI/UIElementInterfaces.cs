using Engine.Rendering;

namespace Engine.UI;

/// <summary>What a UI element draws, told its rectangle in screen pixels and the canvas scale.</summary>
public readonly struct UIDrawContext
{
    public UIDrawContext(IOverlayPainter painter, Rect screenRect, float scale)
    {
        Painter = painter;
        ScreenRect = screenRect;
        Scale = scale;
    }

    public IOverlayPainter Painter { get; }
    /// <summary>The element's rectangle in screen pixels (top-left origin).</summary>
    public Rect ScreenRect { get; }
    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; }
}

/// <summary>A component that draws itself when its canvas draws, before the object's children.</summary>
public interface IUIDrawable
{
    void DrawUI(in UIDrawContext context);
}

/// <summary>A component that draws after its object's children (a caret over its text).</summary>
public interface IUIDrawableAfterChildren
{
    void DrawUIAfterChildren(in UIDrawContext context);
}

/// <summary>A component that limits its object's children to its rectangle, for drawing and for pointers.</summary>
public interface IUIClipper
{
    bool ClipsChildren { get; }
}

/// <summary>
/// A component that arranges rectangles before the canvas draws or routes pointers. Children are arranged
/// before their parents, so a parent sees its content's final size.
/// </summary>
public interface IUILayout
{
    void ApplyLayout();
}

/// <summary>A component that makes its rectangle catch pointers.</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}
