/*
 * Lays out the menu's Controls page from the constants in ControlsText and hands back the two
 * things GameMenu wires up: the group whose cancel returns to the main page, and the Back button
 * that does the same. Build makes the panel and calls Column once per device.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>Builds the controls panel: three columns (keyboard, mouse or touch, gamepad) and a Back button.</summary>
public static class ControlsLayout
{
    public static readonly Vector2 PanelSize = new(900f, 430f);
    private const float ColumnWidth = 270f;

    public static (UINavigationGroup Group, UIButton Back) Build(SceneObject menuRoot)
    {
        var panel = MenuStyle.CentredPanel(menuRoot, "ControlsPanel", PanelSize).Object;
        MenuStyle.Title(panel, "Controls");
        Column(panel, 0, ControlsText.KeyboardHeading, ControlsText.Keyboard);
        Column(panel, 1, ControlsText.PointerHeading, ControlsText.Pointer);
        Column(panel, 2, ControlsText.GamepadHeading, ControlsText.Gamepad);
        var back = GameMenuLayout.MenuButton(panel, "ButtonBack", "Back");
        back.GetComponent<UIRect>()!.Place(MenuStyle.BottomCentre, MenuStyle.BottomCentre, new Vector2(0f, 18f), new Vector2(180f, 46f));
        var group = panel.AddComponent<UINavigationGroup>();
        // Starts hidden; GameMenu.Show switches the panel on when its page is chosen.
        panel.SetActive(false);
        return (group, back);
    }

    private static void Column(SceneObject panel, int index, string heading, string body)
    {
        // Each column starts 285 units after the one before: 30, 315 and 600. The last ends at
        // 870, leaving the same 30 margin in the 900 wide panel, so a fourth would not fit.
        float left = 30f + index * (ColumnWidth + 15f);
        var title = UIBuild.Text(panel, "Heading" + index, heading, 22f, TextAlign.Left);
        title.Color = MenuStyle.Heading;
        title.GetComponent<UIRect>()!.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(left, -66f), new Vector2(ColumnWidth, 28f));
        var text = UIBuild.Text(panel, "Body" + index, body, 18f, TextAlign.TopLeft);
        text.Color = MenuStyle.Label;
        text.WordWrap = true;
        text.LineSpacing = 1.45f;
        text.GetComponent<UIRect>()!.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(left, -102f), new Vector2(ColumnWidth, 240f));
    }
}
