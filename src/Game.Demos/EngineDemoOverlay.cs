/*
 * Draws a text panel while enabled: OnFrame counts frames and refreshes the status about once a
 * second, and DrawOverlay paints that stored status below Line.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>The demo's overlay: a panel with one line of (Japanese) text and the frame rate.</summary>
public sealed class EngineDemoOverlay : Component, IOverlayDrawer
{
    [NotCopied] private string _status = "";
    [NotCopied] private int _frames;
    [NotCopied] private double _since;
    [NotCopied] private bool _counting;

    public string Line { get; set; } = "";
    public int OverlayOrder => 0;

    protected override void OnEnabled() => World.Overlay.Add(this);
    protected override void OnDisabled() => World.Overlay.Remove(this);

    protected override void OnFrame()
    {
        _frames++;
        double now = World.Time.RealtimeSinceStartup;
        // The first frame skips the wait, shows the hint without a rate and starts the count.
        // Later the count is divided by the time that really passed, so 90 frames in 1.5 s read as
        // 60 FPS.
        if (_counting && now - _since < 1.0) return;
        _status = _counting
            ? string.Create(CultureInfo.InvariantCulture, $"F11: full screen   {Math.Round(_frames / (now - _since))} FPS")
            : "F11: full screen";
        _counting = true;
        _frames = 0;
        _since = now;
    }

    public void DrawOverlay(IOverlayPainter painter)
    {
        const float size = 26f, small = 16f, pad = 12f;
        var line = painter.MeasureText(Line, size);
        var status = painter.MeasureText(_status, small);
        float w = MathF.Max(line.X, status.X) + pad * 2;
        // The 2.5 pads are 12 above, 6 between the lines and 12 below: 26 + 16 + 30 = 72. The text
        // positions below use the same split.
        float h = size + small + pad * 2.5f;
        painter.FillRoundedRect(16, 16, w, h, 10, new Color(0f, 0f, 0f, 0.55f));
        painter.DrawText(Line, 16 + pad, 16 + pad, size, Color.White);
        painter.DrawText(_status, 16 + pad, 16 + pad * 1.5f + size, small, new Color(0.8f, 0.85f, 0.9f));
    }
}
