using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text placed in its rectangle by <see cref="Alignment"/>; "\n" starts a new line and <see cref="WordWrap"/>
/// breaks long lines at spaces (or anywhere, for text without spaces such as Japanese). Sizes are in canvas units.
/// </summary>
public sealed class UIText : Component, IUIDrawable, IRaycastTarget
{
    private string _text = "";
    [NotCopied] private readonly List<string> _lines = new();
    [NotCopied] private string? _linesFor;
    [NotCopied] private float _linesWidth = -1f;
    [NotCopied] private float _linesSize = -1f;

    public string Text { get => _text; set => _text = value ?? ""; }
    public float FontSize { get; set; } = 20f;
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public Color Color { get; set; } = Color.White;
    /// <summary>Line spacing as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;
    public bool WordWrap { get; set; }
    public bool RaycastTarget { get; set; }

    public void DrawUI(in UIDrawContext context)
    {
        if (_text.Length == 0 || Color.A <= 0f) return;
        var painter = context.Painter;
        var r = context.ScreenRect;
        float size = FontSize * context.Scale;
        if (size <= 0.5f) return;
        UpdateLines(painter, WordWrap ? r.Width : float.PositiveInfinity, size);

        float lineHeight = size * LineSpacing;
        float blockHeight = size + lineHeight * (_lines.Count - 1);
        float y = AlignmentMath.Vertical(Alignment) switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockHeight) * 0.5f,
            _ => r.YMax - blockHeight,
        };
        int horizontal = AlignmentMath.Horizontal(Alignment);
        for (int i = 0; i < _lines.Count; i++, y += lineHeight)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            float x = r.X;
            if (horizontal != 0)
            {
                float w = painter.MeasureText(line, size).X;
                x = horizontal == 1 ? r.X + (r.Width - w) * 0.5f : r.XMax - w;
            }
            painter.DrawText(line, x, y, size, Color);
        }
    }

    /// <summary>The size the text needs on one line per "\n", in canvas units (headless: an estimate).</summary>
    public Vector2 PreferredSize(IOverlayPainter painter)
    {
        float width = 0;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= _text.Length; i++)
        {
            if (i < _text.Length && _text[i] != '\n') continue;
            if (i > start) width = Math.Max(width, painter.MeasureText(_text[start..i], FontSize).X);
            if (i < _text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(width, FontSize + FontSize * LineSpacing * (lines - 1));
    }

    // Lines are split only when the text, the width or the size changed, so steady frames allocate nothing.
    private void UpdateLines(IOverlayPainter painter, float width, float size)
    {
        if (ReferenceEquals(_linesFor, _text) && _linesWidth == width && _linesSize == size) return;
        _linesFor = _text;
        _linesWidth = width;
        _linesSize = size;
        _lines.Clear();
        foreach (var paragraph in _text.Split('\n'))
        {
            if (float.IsPositiveInfinity(width)) { _lines.Add(paragraph); continue; }
            TextWrap.Wrap(paragraph, width, size, painter, _lines);
        }
    }
}
