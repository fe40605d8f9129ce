using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Controls drawn and handled in one call, in screen pixels (top-left origin), from an overlay drawer:
/// <code>
/// gui.Begin(painter, world.Input);
/// gui.Box(new Rect(70, 15, 200, 25), "walk");
/// if (gui.Button(new Rect(10, 20, 55, 20), "Back")) back = true;
/// </code>
/// A button reports a click in the frame the left mouse button is released over it after being pressed over it.
/// Keep one instance per drawer: it remembers which button holds the press.
/// </summary>
public sealed class ImmediateGui
{
    private IOverlayPainter? _painter;
    private Vector2 _mouse;
    private bool _down;
    private bool _wasDown;
    private Rect? _pressedRect;

    public GuiStyle BoxStyle { get; } = new()
    {
        Alignment = TextAlign.Top,
        Background = new Color(0f, 0f, 0f, 0.55f),
        Border = new Color(1f, 1f, 1f, 0.25f),
    };

    public GuiStyle ButtonStyle { get; } = new()
    {
        Background = new Color(0.25f, 0.25f, 0.28f, 0.9f),
        HoverBackground = new Color(0.35f, 0.35f, 0.4f, 0.95f),
        PressedBackground = new Color(0.15f, 0.15f, 0.18f, 1f),
        Border = new Color(1f, 1f, 1f, 0.35f),
    };

    public GuiStyle LabelStyle { get; } = new() { Alignment = TextAlign.TopLeft, Padding = 0f };

    public Vector2 MousePosition => _mouse;

    /// <summary>Starts a frame of controls: takes the painter and this frame's mouse.</summary>
    public void Begin(IOverlayPainter painter, InputState input)
    {
        _painter = painter;
        _wasDown = _down;
        _down = input.MouseButtons[0];
        _mouse = input.MousePosition;
        if (input.TryGetPointer(InputState.MousePointerId, out var pointer)) _mouse = pointer.Position;
        if (!_down && !_wasDown) _pressedRect = null;
    }

    /// <summary>A background with a text placed by the box style's alignment.</summary>
    public void Box(Rect rect, string text) => Draw(rect, text, BoxStyle, BoxStyle.Background);

    public void Label(Rect rect, string text) => Draw(rect, text, LabelStyle, LabelStyle.Background);

    /// <summary>True in the frame the button is clicked.</summary>
    public bool Button(Rect rect, string text)
    {
        bool hover = rect.Contains(_mouse);
        bool clicked = false;
        if (_down && !_wasDown && hover) _pressedRect = rect;
        bool held = _pressedRect == rect && _down;
        if (!_down && _wasDown && _pressedRect == rect)
        {
            clicked = hover;
            _pressedRect = null;
        }
        var background = held ? ButtonStyle.PressedBackground : hover ? ButtonStyle.HoverBackground : ButtonStyle.Background;
        Draw(rect, text, ButtonStyle, background);
        return clicked;
    }

    private void Draw(in Rect rect, string text, GuiStyle style, Color background)
    {
        var p = _painter ?? throw new InvalidOperationException("Call Begin before drawing controls.");
        if (background.A > 0f) p.FillRect(rect.X, rect.Y, rect.Width, rect.Height, background);
        if (style.Border.A > 0f) p.DrawRectOutline(rect.X, rect.Y, rect.Width, rect.Height, 1f, style.Border);
        if (text.Length == 0) return;
        var inner = new Rect(rect.X + style.Padding, rect.Y + style.Padding, rect.Width - 2 * style.Padding, rect.Height - 2 * style.Padding);
        var size = p.MeasureText(text, style.FontSize);
        var at = AlignmentMath.Place(style.Alignment, inner, size);
        p.DrawText(text, at.X, at.Y, style.FontSize, style.TextColor);
    }
}
