using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Overlay painter for worlds without a window: draws nothing and measures text by a fixed estimate
/// (wide characters one em, others half an em), so layout code behaves the same everywhere.
/// </summary>
public sealed class HeadlessPainter : IOverlayPainter
{
    public HeadlessPainter(int width = 960, int height = 540)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int TextCalls { get; private set; }

    public void FillRect(float x, float y, float w, float h, Color color) { }
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) { }
    public void DrawRectOutline(float x, float y, float w, float h, float thickness, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) => TextCalls++;
    public void PushClip(float x, float y, float w, float h) { }
    public void PopClip() { }

    public Vector2 MeasureText(string text, float size) => new(EstimateWidth(text, size), size);

    public static float EstimateWidth(string text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += ch >= 0x1100 ? size : size * 0.55f;
        return w;
    }
}
