/*
 * Turns overlay drawing calls into raylib 2D calls between Begin and End, which bracket one pass.
 * Fills, outlines, lines and text return early when the colour is fully transparent or there is
 * nothing to draw. Clips form a stack shared by PushClip, PopClip and End, whose top entry is the
 * scissor rectangle in force.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws the screen overlay (the UI) into the window with raylib's 2D calls and the glyph font.</summary>
public sealed class RaylibOverlayPainter : IOverlayPainter
{
    private readonly GlyphFont _font;
    /// <summary>
    /// Each entry is already cut to the one beneath it, so the top alone describes the visible
    /// area. Only entries below _clipDepth are live.
    /// </summary>
    private (int X, int Y, int W, int H)[] _clips = new (int, int, int, int)[8];
    private int _clipDepth;

    public RaylibOverlayPainter(GlyphFont font) => _font = font;

    public int ScreenWidth { get; private set; } = 960;
    public int ScreenHeight { get; private set; } = 540;

    /// <summary>Starts an overlay pass for a screen of this size.</summary>
    public void Begin(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        _clipDepth = 0;
    }

    /// <summary>Ends the pass; clips a drawer left open are closed.</summary>
    public void End()
    {
        // One call is enough at any depth, because raylib holds a single scissor rectangle, not a
        // stack.
        if (_clipDepth > 0) Raylib.EndScissorMode();
        _clipDepth = 0;
    }

    public void FillRect(float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0 || color.A <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), ColorConvert.ToRaylib(color));
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0 || color.A <= 0) return;
        float shorter = MathF.Min(w, h);
        // Raylib wants the radius as a fraction of half the shorter side: radius 5 on a 40 by 20
        // box gives 5 * 2 / 20 = 0.5, and any radius from 10 up gives 1.
        float roundness = shorter <= 0 ? 0 : Math.Clamp(radius * 2f / shorter, 0f, 1f);
        if (roundness <= 0f) { FillRect(x, y, w, h, color); return; }
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, 8, ColorConvert.ToRaylib(color));
    }

    public void DrawRectOutline(float x, float y, float w, float h, float thickness, Color color)
    {
        if (w <= 0 || h <= 0 || thickness <= 0 || color.A <= 0) return;
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), thickness, ColorConvert.ToRaylib(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        Raylib.DrawCircleV(center, radius, ColorConvert.ToRaylib(color));
    }

    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0 || color.A <= 0) return;
        // The outline grows inward from radius; a thickness of radius or more leaves no hole.
        Raylib.DrawRing(center, MathF.Max(0f, radius - thickness), radius, 0f, 360f, Segments(radius), ColorConvert.ToRaylib(color));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (thickness <= 0 || color.A <= 0) return;
        Raylib.DrawLineEx(a, b, thickness, ColorConvert.ToRaylib(color));
    }

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        _font.Draw(text, new Vector2(x, y), size, ColorConvert.ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size) => string.IsNullOrEmpty(text) ? new Vector2(0, size) : _font.Measure(text, size);

    public void PushClip(float x, float y, float w, float h)
    {
        // Rounding outward keeps partly covered pixels: x = 10.4 with w = 5 spans 10 to 16.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        int x1 = (int)MathF.Ceiling(x + MathF.Max(0, w)), y1 = (int)MathF.Ceiling(y + MathF.Max(0, h));
        if (_clipDepth > 0)
        {
            var p = _clips[_clipDepth - 1];
            x0 = Math.Max(x0, p.X); y0 = Math.Max(y0, p.Y);
            x1 = Math.Min(x1, p.X + p.W); y1 = Math.Min(y1, p.Y + p.H);
        }
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        // Clips that don't overlap give a negative extent, stored as zero so that clips nested
        // inside stay empty too.
        _clips[_clipDepth++] = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        Apply();
    }

    public void PopClip()
    {
        // A pop without a matching push is ignored.
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) Raylib.EndScissorMode();
        else Apply();
    }

    private void Apply()
    {
        // Needs at least one live clip; both callers ensure that.
        var c = _clips[_clipDepth - 1];
        Raylib.BeginScissorMode(c.X, c.Y, c.W, c.H);
    }

    /// <summary>
    /// Larger circles get more segments: radius 10 gives 7 + 12 = 19, with 16 as the floor and 96
    /// reached at radius 112.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.75f) + 12, 16, 96);
}
