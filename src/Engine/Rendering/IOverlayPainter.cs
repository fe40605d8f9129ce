using System.Numerics;

namespace Engine.Rendering;

/// <summary>Horizontal and vertical placement of text inside a box.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Draws the screen overlay (the UI) in screen pixels, origin at the top left. The desktop backend draws
/// through its window; headless worlds measure text with a fixed estimate and draw nothing.
/// </summary>
public interface IOverlayPainter
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void FillRect(float x, float y, float w, float h, Color color);
    void FillRoundedRect(float x, float y, float w, float h, float radius, Color color);
    void DrawRectOutline(float x, float y, float w, float h, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    /// <summary>Draws one line of text with its top-left corner at (x, y).</summary>
    void DrawText(string text, float x, float y, float size, Color color);
    Vector2 MeasureText(string text, float size);
    /// <summary>Limits drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(float x, float y, float w, float h);
    void PopClip();
}

/// <summary>Something that draws into the screen overlay, in ascending <see cref="OverlayOrder"/>.</summary>
public interface IOverlayDrawer
{
    int OverlayOrder { get; }
    void DrawOverlay(IOverlayPainter painter);
}
