using System.Numerics;

namespace Engine.UI;

/// <summary>How much of an image <see cref="UIImage.FillAmount"/> shows.</summary>
public enum ImageFillMethod
{
    /// <summary>The whole rectangle.</summary>
    None,
    /// <summary>From the left edge (or the right, with <see cref="UIImage.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>From the bottom edge (or the top, with <see cref="UIImage.FillFromEnd"/>).</summary>
    Vertical,
    /// <summary>A pie clockwise from the top (anticlockwise with <see cref="UIImage.FillFromEnd"/>).</summary>
    Radial,
}

/// <summary>
/// A filled rectangle of one colour, optionally rounded, optionally filled to a fraction (gauges). It catches
/// pointers while visible; a colour with alpha 0 lets them through.
/// </summary>
public sealed class UIImage : Component, IUIDrawable, IRaycastTarget
{
    private const int RadialSegments = 48;

    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplied with <see cref="Color"/>; buttons set it for their pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;
    public ImageFillMethod FillMethod { get; set; }
    private float _fillAmount = 1f;
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool FillFromEnd { get; set; }
    /// <summary>Corner radius in canvas units; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineThickness { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Whether the image catches pointers; a fully transparent image never does (a cleared fader).</summary>
    public bool RaycastTarget { get; set; } = true;

    bool IRaycastTarget.RaycastTarget => RaycastTarget && DrawColor.A > 0f;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    public void DrawUI(in UIDrawContext context)
    {
        var color = DrawColor;
        var r = context.ScreenRect;
        var p = context.Painter;
        if (color.A > 0f && FillAmount > 0f)
        {
            switch (FillMethod)
            {
                case ImageFillMethod.Horizontal:
                    {
                        float w = r.Width * FillAmount;
                        FillBox(context, new Rect(FillFromEnd ? r.XMax - w : r.X, r.Y, w, r.Height), color);
                        break;
                    }
                case ImageFillMethod.Vertical:
                    {
                        float h = r.Height * FillAmount;
                        FillBox(context, new Rect(r.X, FillFromEnd ? r.Y : r.YMax - h, r.Width, h), color);
                        break;
                    }
                case ImageFillMethod.Radial:
                    FillPie(context, color);
                    break;
                default:
                    FillBox(context, r, color);
                    break;
            }
        }
        if (OutlineThickness > 0f && OutlineColor.A > 0f)
            p.DrawRectOutline(r.X, r.Y, r.Width, r.Height, OutlineThickness * context.Scale, OutlineColor);
    }

    private void FillBox(in UIDrawContext context, in Rect r, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        float radius = Math.Min(CornerRadius * context.Scale, Math.Min(r.Width, r.Height) * 0.5f);
        if (radius > 0.5f) context.Painter.FillRoundedRect(r.X, r.Y, r.Width, r.Height, radius, color);
        else context.Painter.FillRect(r.X, r.Y, r.Width, r.Height, color);
    }

    // The painter has no pie primitive: a fan of thick spokes, clipped to the rectangle, covers the filled part.
    private void FillPie(in UIDrawContext context, Color color)
    {
        var r = context.ScreenRect;
        var p = context.Painter;
        if (FillAmount >= 1f) { FillBox(context, r, color); return; }
        var center = r.Center;
        float radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) * 0.5f;
        float thickness = 2f * MathF.PI * radius / RadialSegments * 1.15f;
        int steps = (int)MathF.Ceiling(RadialSegments * FillAmount);
        float sweep = FillAmount * MathF.Tau;
        p.PushClip(r.X, r.Y, r.Width, r.Height);
        for (int i = 0; i < steps; i++)
        {
            float a = sweep * (i + 0.5f) / steps;
            if (FillFromEnd) a = -a;
            var tip = center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
            p.DrawLine(center, tip, thickness, color);
        }
        p.PopClip();
    }
}
