using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// A filled circle with a ring, inscribed in its rectangle (the stick's base and knob, the attack button). It
/// catches no pointers itself. On an object with a <see cref="UIButton"/> it darkens while the button is held.
/// </summary>
public sealed class HudCircle : Component, IUIDrawable
{
    public Color Fill { get; set; } = Color.White;
    public Color Ring { get; set; } = new(0f, 0f, 0f, 0f);
    /// <summary>Ring width in canvas units; 0 draws none.</summary>
    public float RingWidth { get; set; }
    /// <summary>A soft shadow drawn below the circle, this far down in canvas units; 0 draws none.</summary>
    public float ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.3f);
    /// <summary>Multiplied with the fill's colour while the button on this object is held.</summary>
    public float PressedShade { get; set; } = 0.72f;

    public void DrawUI(in UIDrawContext context)
    {
        var r = context.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0f) return;
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var fill = Fill;
        if (GetComponent<UIButton>() is { IsPressed: true })
            fill = new Color(fill.R * PressedShade, fill.G * PressedShade, fill.B * PressedShade, fill.A);
        if (ShadowOffset > 0f)
            context.Painter.FillCircle(center + new Vector2(0f, ShadowOffset * context.Scale), radius, ShadowColor);
        context.Painter.FillCircle(center, radius, fill);
        if (RingWidth > 0f) context.Painter.DrawCircleOutline(center, radius, RingWidth * context.Scale, Ring);
    }
}
