using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>A sword drawn with lines inside its rectangle, blade up and to the right: the attack button's icon.</summary>
public sealed class HudSwordIcon : Component, IUIDrawable
{
    public Color Color { get; set; } = Color.White;

    public void DrawUI(in UIDrawContext context)
    {
        var r = context.ScreenRect;
        float s = MathF.Min(r.Width, r.Height);
        if (s <= 0f) return;
        var origin = new Vector2(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f);
        var p = context.Painter;
        // Points in fractions of the square, y downwards.
        Vector2 At(float x, float y) => origin + new Vector2(x, y) * s;
        var hilt = At(0.34f, 0.66f);
        p.DrawLine(hilt, At(0.84f, 0.16f), s * 0.11f, Color);          // blade
        p.DrawLine(At(0.78f, 0.22f), At(0.88f, 0.12f), s * 0.06f, Color); // tapering tip
        p.DrawLine(At(0.2f, 0.52f), At(0.48f, 0.8f), s * 0.09f, Color);  // guard
        p.DrawLine(hilt, At(0.18f, 0.82f), s * 0.08f, Color);            // grip
        p.FillCircle(At(0.16f, 0.84f), s * 0.07f, Color);                 // pommel
    }
}
