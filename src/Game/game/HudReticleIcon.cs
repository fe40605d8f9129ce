/*
 * Scales a crosshair to the shorter side of its rectangle and centres it, so a non-square
 * rectangle does not distort it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>A target reticle drawn inside its rectangle: a ring with four ticks and a centre dot (the kill counter's icon).</summary>
public sealed class HudReticleIcon : Component, IUIDrawable
{
    public Color Color { get; set; } = Color.White;

    public void DrawUI(in UIDrawContext context)
    {
        var r = context.ScreenRect;
        float s = MathF.Min(r.Width, r.Height);
        if (s <= 0f) return;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var p = context.Painter;
        // Below s = 15 the 1.5 floor replaces s * 0.1, so strokes thin no further.
        float ring = s * 0.34f, width = MathF.Max(1.5f, s * 0.1f);
        p.DrawCircleOutline(c, ring, width, Color);
        // Ticks cross the ring and stop short of the dot: at s = 40 they span 20 to 6.4 from the
        // centre, ring radius 13.6, dot radius 3.2.
        p.DrawLine(c + new Vector2(0f, -s * 0.5f), c + new Vector2(0f, -s * 0.16f), width, Color);
        p.DrawLine(c + new Vector2(0f, s * 0.16f), c + new Vector2(0f, s * 0.5f), width, Color);
        p.DrawLine(c + new Vector2(-s * 0.5f, 0f), c + new Vector2(-s * 0.16f, 0f), width, Color);
        p.DrawLine(c + new Vector2(s * 0.16f, 0f), c + new Vector2(s * 0.5f, 0f), width, Color);
        p.FillCircle(c, width * 0.8f, Color);
    }
}
