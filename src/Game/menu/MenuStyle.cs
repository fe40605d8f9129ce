using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>The look of the menu's screens: dark panels with light buttons, over a dimmed game.</summary>
public static class MenuStyle
{
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Panel = new(0.11f, 0.12f, 0.16f, 0.97f);
    public static readonly Color PanelOutline = new(1f, 1f, 1f, 0.25f);
    public static readonly Color Heading = new(1f, 0.85f, 0.3f);
    public static readonly Color Label = new(0.9f, 0.91f, 0.94f);
    public static readonly Color Faint = new(0.7f, 0.72f, 0.78f);
    public static readonly Color Problem = new(1f, 0.45f, 0.4f);
    public static readonly Color Hint = new(0.05f, 0.06f, 0.08f, 0.78f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);
    public static readonly Vector2 MenuButtonSize = new(300f, 50f);

    /// <summary>A dark rounded panel of the given size at the centre of its parent.</summary>
    public static UIImage CentredPanel(SceneObject parent, string name, Vector2 size)
    {
        var panel = UIBuild.Image(parent, name, Panel);
        panel.CornerRadius = 14f;
        panel.OutlineThickness = 2f;
        panel.OutlineColor = PanelOutline;
        panel.GetComponent<UIRect>()!.Place(UIBuild.Center, UIBuild.Center, Vector2.Zero, size);
        return panel;
    }

    /// <summary>The panel's heading, across its top.</summary>
    public static UIText Title(SceneObject panel, string text)
    {
        var title = UIBuild.Text(panel, "Title", text, 30f, TextAlign.Center);
        title.Color = Heading;
        title.GetComponent<UIRect>()!.Place(TopCentre, TopCentre, new Vector2(0f, -12f), new Vector2(400f, 40f));
        return title;
    }
}
