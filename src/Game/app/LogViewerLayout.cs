/*
 * Builds the log viewer's objects in code and hands them back to it. LogViewer.OnCreated calls
 * Build when it has no list yet; Build makes the canvas, badge, panel, header buttons and line
 * list, then passes them to LogViewer.Bind. The viewer adds the click handlers afterwards.
 * StyleBadge runs once during the build and again from LogViewer.RefreshCounts when the log or a
 * filter has changed.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>Builds the log viewer's parts under its object: its own top canvas, the collapsed button and the panel.</summary>
internal static class LogViewerLayout
{
    private static readonly Color PanelColor = new(0.02f, 0.02f, 0.04f, 0.85f);
    private static readonly Color ButtonColor = new(0.25f, 0.27f, 0.32f, 0.95f);
    // The collapsed badge: faint and small while nothing new happened, brighter and wide enough for the counts.
    private static readonly Color QuietBadge = new(0.1f, 0.1f, 0.12f, 0.3f);
    private static readonly Color AttentionBadge = new(0.12f, 0.12f, 0.15f, 0.9f);
    public static readonly Color QuietText = new(1f, 1f, 1f, 0.45f);
    public static readonly Vector2 QuietBadgeSize = new(44f, 20f);
    public static readonly Vector2 AttentionBadgeSize = new(120f, 22f);
    private static readonly Vector2 BadgeOffset = new(-6f, -6f);

    public static void Build(LogViewer viewer)
    {
        var root = viewer.Object;
        // A rectangle already on the object keeps its placement; only a newly added one is
        // stretched.
        if (root.GetComponent<UIRect>() is null) root.AddComponent<UIRect>().Stretch();
        var canvas = root.GetComponent<UICanvas>() ?? root.AddComponent<UICanvas>();
        canvas.SortOrder = LogViewer.CanvasOrder;

        var toggle = Button(root, "LogToggle", LogViewer.QuietCaption, QuietBadgeSize, 12f);
        toggle.GetComponent<UIRect>()!.Place(UIBuild.TopRight, UIBuild.TopRight, BadgeOffset, QuietBadgeSize);
        var toggleText = toggle.GetComponentInChildren<UIText>()!;
        // Button has just applied the general button colour and radius, so the badge style must
        // come after it.
        StyleBadge(toggle, attention: false);

        var panelImage = UIBuild.Image(root, "LogPanel", PanelColor);
        panelImage.CornerRadius = 6f;
        var panel = panelImage.GetComponent<UIRect>()!;
        // The anchors span the full width and the top 65% of the parent; the negative SizeDelta
        // then leaves 8 units free at each side and 4 above and below.
        panel.AnchorMin = new Vector2(0f, 0.35f);
        panel.AnchorMax = Vector2.One;
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.SizeDelta = new Vector2(-16f, -8f);
        panel.AnchoredPosition = new Vector2(0f, -4f);

        // HeaderButton captures x and advances it by width + 6, so call order sets the layout:
        // Info at 8, Warning at 8 + 110 + 6 = 124, Error at 260.
        float x = 8f;
        UIButton HeaderButton(string name, string caption, float width, bool right = false)
        {
            var b = Button(panel.Object, name, caption, new Vector2(width, 30f), 15f);
            var rect = b.GetComponent<UIRect>()!;
            if (right)
            {
                rect.Place(UIBuild.TopRight, UIBuild.TopRight, new Vector2(-x, -6f), new Vector2(width, 30f));
            }
            else
            {
                rect.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(x, -6f), new Vector2(width, 30f));
            }
            x += width + 6f;
            return b;
        }

        var info = HeaderButton("FilterInfo", "Info", 110f);
        var warning = HeaderButton("FilterWarning", "Warning", 130f);
        var error = HeaderButton("FilterError", "Error", 110f);
        // Starts again from the right edge: Close at 8, Bottom at 94, Clear at 180.
        x = 8f;
        var close = HeaderButton("Close", "Close", 80f, right: true);
        var bottom = HeaderButton("Bottom", "Bottom", 80f, right: true);
        var clear = HeaderButton("Clear", "Clear", 80f, right: true);

        // The header buttons end 6 + 30 = 36 units down, so 42 leaves a gap of 6.
        var listRect = UIBuild.Rect(panel.Object, "LogLines").Stretch(left: 6f, bottom: 6f, right: 6f, top: 42f);
        var list = listRect.Object.AddComponent<LogViewerList>();

        // Six arguments share the type UIButton, so a swapped pair would still compile; follow
        // Bind's order, not creation order.
        viewer.Bind(toggle, toggleText, panel, list, info, warning, error, clear, bottom, close);
    }

    /// <summary>The collapsed badge's size and ground: quiet, or lit for news.</summary>
    public static void StyleBadge(UIButton badge, bool attention)
    {
        var rect = badge.GetComponent<UIRect>();
        if (rect is not null) rect.SizeDelta = attention ? AttentionBadgeSize : QuietBadgeSize;
        if (badge.GetComponent<UIImage>() is { } image)
        {
            image.Color = attention ? AttentionBadge : QuietBadge;
            image.CornerRadius = 4f;
        }
    }

    private static UIButton Button(SceneObject parent, string name, string caption, Vector2 size, float fontSize)
    {
        var button = UIBuild.Button(parent, name, caption, size, fontSize);
        var image = button.GetComponent<UIImage>()!;
        image.Color = ButtonColor;
        image.CornerRadius = 5f;
        button.GetComponentInChildren<UIText>()!.Color = Color.White;
        return button;
    }
}
