/*
 * Paints one frame of an animated street scene, worked out afresh from Elapsed, TestMode and the
 * context's rectangle and scale. Nothing carries over between frames, so whoever owns the picture
 * must advance Elapsed to make it move. DrawUI paints from back to front, and DrawSkyline and
 * DrawTitle must keep their places in that order for the street to lie in front of the sky and the
 * text on top. Sizes are mostly fractions of the rectangle, while text and lane mark speed follow
 * the scale.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The moving picture of our advertisement, drawn with overlay shapes: a dusk sky, a sun that rises, a city skyline
/// scrolling past, a runner bouncing along the street and the game's title. Drawing allocates nothing.
/// </summary>
public sealed class AdVideoPicture : Component, IUIDrawable
{
    private const string Title = "STREET PANIC";
    private const string Tagline = "Strike fast. Run faster.";
    private const string TestNote = "Test advertisement - no real product";
    /// <summary>
    /// Must be at least 2, because DrawUI divides by SkyBands - 1 to spread the colours.
    /// </summary>
    private const int SkyBands = 14;
    private const float ScrollSpeed = 90f;

    // Building heights and widths as fractions of the picture, repeated along the street.
    private static readonly float[] BuildingHeights = [0.30f, 0.46f, 0.22f, 0.38f, 0.55f, 0.27f, 0.42f, 0.33f, 0.50f, 0.25f];
    /// <summary>
    /// Paired by index with BuildingHeights; the loops run over this array's length, so the heights
    /// need at least as many entries.
    /// </summary>
    private static readonly float[] BuildingWidths = [0.09f, 0.07f, 0.11f, 0.08f, 0.06f, 0.10f, 0.07f, 0.09f, 0.06f, 0.08f];

    private static readonly Color SkyTop = new(0.10f, 0.07f, 0.25f);
    private static readonly Color SkyBottom = new(0.95f, 0.45f, 0.25f);
    private static readonly Color Sun = new(1f, 0.85f, 0.35f);
    private static readonly Color BuildingNear = new(0.07f, 0.06f, 0.12f);
    private static readonly Color Window = new(1f, 0.9f, 0.55f, 0.85f);
    private static readonly Color Street = new(0.16f, 0.16f, 0.19f);
    private static readonly Color StreetLine = new(0.95f, 0.95f, 0.9f, 0.8f);
    private static readonly Color Runner = new(0.95f, 0.2f, 0.25f);
    private static readonly Color TitleColor = Color.White;
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);

    /// <summary>Seconds since the video started.</summary>
    public float Elapsed { get; set; }

    public bool TestMode { get; set; }

    public void DrawUI(in UIDrawContext context)
    {
        var r = context.ScreenRect;
        // Keeps the lane mark step below, a fraction of the width, above zero so that its loop
        // advances.
        if (r.Width <= 1f || r.Height <= 1f) return;
        var p = context.Painter;
        float t = Elapsed;
        float scale = context.Scale;

        // Sky: bands from dark to warm, slowly brightening as the video plays.
        float bandHeight = r.Height * 0.75f / SkyBands;
        float glow = MathX.Clamp01(t / 6f) * 0.25f;
        for (int i = 0; i < SkyBands; i++)
        {
            var color = Color.Lerp(SkyTop, SkyBottom, i / (float)(SkyBands - 1) + glow);
            // The extra unit of height overlaps the next band and hides seams at fractional
            // positions; the street later covers the last overhang.
            p.FillRect(r.X, r.Y + i * bandHeight, r.Width, bandHeight + 1f, color);
        }

        float horizon = r.Y + r.Height * 0.75f;
        // The centre climbs from 10% to 30% of the height above the horizon in 5 seconds, then
        // stays; at 2.5 seconds it is at 20%.
        float sunY = horizon - r.Height * (0.10f + 0.20f * MathX.Clamp01(t / 5f));
        p.FillCircle(new Vector2(r.X + r.Width * 0.72f, sunY), r.Height * 0.09f, Sun);

        DrawSkyline(p, r, horizon, t);

        // Street with moving lane marks.
        p.FillRect(r.X, horizon, r.Width, r.YMax - horizon, Street);
        float markWidth = r.Width * 0.06f;
        float markGap = markWidth * 1.6f;
        // Wrapping at one gap is invisible because the marks repeat. With width 960 and scale 1
        // the gap is 92.16, so after 1 second 180 wraps to 87.84 and the first mark starts that
        // far left of the edge.
        float offset = (t * ScrollSpeed * 2f * scale) % markGap;
        float markY = horizon + (r.YMax - horizon) * 0.45f;
        for (float x = r.X - offset; x < r.XMax; x += markGap)
            p.FillRect(x, markY, markWidth, 4f * scale, StreetLine);

        // A runner bouncing along the street.
        float bounce = MathF.Abs(MathF.Sin(t * 7f)) * r.Height * 0.05f;
        var runner = new Vector2(r.X + r.Width * 0.3f, horizon - r.Height * 0.03f - bounce);
        p.FillCircle(runner, r.Height * 0.035f, Runner);
        p.FillCircle(runner - new Vector2(0f, r.Height * 0.06f), r.Height * 0.022f, Runner);

        DrawTitle(p, r, t, scale);
    }

    private static void DrawSkyline(Engine.Rendering.IOverlayPainter p, in Rect r, float horizon, float t)
    {
        float pattern = 0f;
        // The 6 must equal the gap added after each building below, or the skyline jumps when the
        // scroll wraps. At width 960 one pattern is 777.6 + 60 = 837.6, narrower than the picture,
        // hence the repeated copies.
        for (int i = 0; i < BuildingWidths.Length; i++) pattern += BuildingWidths[i] * r.Width + 6f;
        float scroll = (t * ScrollSpeed) % pattern;
        for (float start = r.X - scroll; start < r.XMax; start += pattern)
        {
            float x = start;
            for (int i = 0; i < BuildingWidths.Length; i++)
            {
                float w = BuildingWidths[i] * r.Width;
                float h = BuildingHeights[i] * r.Height;
                if (x + w > r.X && x < r.XMax)
                {
                    p.FillRect(x, horizon - h, w, h, BuildingNear);
                    // The minimum of 3 also keeps both window loops stepping forward on very
                    // narrow buildings.
                    float window = MathF.Max(3f, w * 0.14f);
                    for (float wy = horizon - h + window; wy < horizon - window * 2f; wy += window * 2.2f)
                        for (float wx = x + window * 0.8f; wx < x + w - window * 1.5f; wx += window * 2.2f)
                            if (((int)(wx * 0.37f + wy * 0.11f) & 3) != 0) p.FillRect(wx, wy, window, window, Window);
                }
                x += w + 6f;
            }
        }
    }

    private void DrawTitle(Engine.Rendering.IOverlayPainter p, in Rect r, float t, float scale)
    {
        // Pulses by 4% either way, so the width is measured again each frame to keep the title
        // centred.
        float size = 64f * scale * (1f + 0.04f * MathF.Sin(t * 3f));
        float appear = MathX.Clamp01(t / 0.8f);
        var titleSize = p.MeasureText(Title, size);
        float tx = r.X + (r.Width - titleSize.X) * 0.5f;
        float ty = r.Y + r.Height * 0.22f;
        p.DrawText(Title, tx + 3f * scale, ty + 3f * scale, size, Shadow.WithAlpha(Shadow.A * appear));
        p.DrawText(Title, tx, ty, size, TitleColor.WithAlpha(appear));

        float tagSize = 28f * scale;
        // Starts when the title is fully opaque, at 0.8 seconds, and ends at 1.6; at 1.2 it is
        // half visible.
        float tagAppear = MathX.Clamp01((t - 0.8f) / 0.8f);
        var tag = p.MeasureText(Tagline, tagSize);
        p.DrawText(Tagline, r.X + (r.Width - tag.X) * 0.5f, ty + size * 1.2f, tagSize, TitleColor.WithAlpha(tagAppear));

        if (!TestMode) return;
        float noteSize = 18f * scale;
        var note = p.MeasureText(TestNote, noteSize);
        p.DrawText(TestNote, r.X + (r.Width - note.X) * 0.5f, r.YMax - noteSize * 2.6f, noteSize, TitleColor.WithAlpha(0.8f));
    }
}
