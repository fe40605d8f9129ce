/*
 * Holds the look that ImmediateGui reads for its boxes, labels and buttons; a background or border
 * with zero alpha is skipped when drawing.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How one kind of immediate-mode control looks: text alignment, size and colours.</summary>
public sealed class GuiStyle
{
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public float FontSize { get; set; } = 14f;
    public Color TextColor { get; set; } = Color.White;
    public Color Background { get; set; } = Color.Clear;
    public Color HoverBackground { get; set; } = Color.Clear;
    public Color PressedBackground { get; set; } = Color.Clear;
    public Color Border { get; set; } = Color.Clear;
    public float Padding { get; set; } = 4f;

    /// <summary>
    /// Shallow copy: setting a property on the clone leaves this style unchanged.
    /// </summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}
