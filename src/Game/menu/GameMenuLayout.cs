using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Builds the menu's own canvas under its object: the frame rate read-out at the top, the controls hint, and
/// (hidden until the menu opens) a dimming backdrop that catches every pointer, with the main panel, the
/// settings screen and the controls panel on it, one shown at a time.
/// </summary>
public static class GameMenuLayout
{
    public const string MenuRootName = "MenuRoot";
    public const float MainPanelWidth = 380f;
    private const float ButtonsTop = 66f;
    private const float ButtonsBottom = 28f;
    private const float ButtonSpacing = 14f;

    /// <summary>The main panel's size with <paramref name="buttons"/> buttons shown: it fits them.</summary>
    public static Vector2 MainPanelSize(int buttons) =>
        new(MainPanelWidth, ButtonsTop + buttons * MenuStyle.MenuButtonSize.Y + Math.Max(0, buttons - 1) * ButtonSpacing + ButtonsBottom);

    /// <summary>
    /// The centre of the main panel's button at <paramref name="index"/> among the <paramref name="buttons"/> shown
    /// (Resume is 0), in canvas units from the screen's centre, y up.
    /// </summary>
    public static Vector2 MainButtonCentre(int index, int buttons) =>
        new(0f, MainPanelSize(buttons).Y * 0.5f - ButtonsTop - MenuStyle.MenuButtonSize.Y * 0.5f - index * (MenuStyle.MenuButtonSize.Y + ButtonSpacing));

    public static GameMenuParts Build(SceneObject root)
    {
        if (root.GetComponent<UIRect>() is null) root.AddComponent<UIRect>().Stretch();
        var canvas = root.GetComponent<UICanvas>() ?? root.AddComponent<UICanvas>();
        canvas.SortOrder = GameMenu.CanvasOrder;

        var frameRate = UIBuild.Text(root, "FrameRate", "", 16f, TextAlign.Center);
        frameRate.Color = new Color(1f, 1f, 1f, 0.85f);
        frameRate.GetComponent<UIRect>()!.Place(MenuStyle.TopCentre, MenuStyle.TopCentre, new Vector2(0f, -6f), new Vector2(120f, 22f));
        frameRate.Object.AddComponent<FpsCounter>();
        frameRate.Object.SetActive(false);

        var hint = ControlsHintLayout.Build(root);

        var backdrop = UIBuild.Image(root, MenuRootName, MenuStyle.Backdrop);
        var menuRoot = backdrop.Object;

        var main = MenuStyle.CentredPanel(menuRoot, "MainPanel", MainPanelSize(5));
        MenuStyle.Title(main.Object, "Menu");
        var list = UIBuild.Rect(main.Object, "Buttons");
        list.AnchorMin = new Vector2(0f, 1f);
        list.AnchorMax = new Vector2(1f, 1f);
        list.Pivot = new Vector2(0.5f, 1f);
        list.AnchoredPosition = new Vector2(0f, -ButtonsTop);
        list.SizeDelta = Vector2.Zero;
        var layout = list.Object.AddComponent<UIVerticalLayout>();
        layout.Spacing = ButtonSpacing;
        layout.PaddingLeft = layout.PaddingRight = (MainPanelWidth - MenuStyle.MenuButtonSize.X) * 0.5f;
        var resume = MenuButton(list.Object, "ButtonResume", "Resume");
        var settings = MenuButton(list.Object, "ButtonSettings", "Settings");
        var controls = MenuButton(list.Object, "ButtonControls", "Controls");
        var leave = MenuButton(list.Object, "ButtonLeave", "Leave game");
        var quit = MenuButton(list.Object, "ButtonQuit", "Quit");
        var mainGroup = main.Object.AddComponent<UINavigationGroup>();

        var settingsScreen = SettingsLayout.Build(menuRoot);
        var (controlsGroup, controlsBack) = ControlsLayout.Build(menuRoot);

        menuRoot.SetActive(false);
        return new GameMenuParts(canvas, menuRoot, mainGroup, resume, settings, controls, leave, quit, settingsScreen,
            controlsGroup, controlsBack, frameRate, hint);
    }

    public static UIButton MenuButton(SceneObject parent, string name, string caption)
    {
        var button = UIBuild.Button(parent, name, caption, MenuStyle.MenuButtonSize, 24f);
        button.GetComponent<UIImage>()!.CornerRadius = 10f;
        return button;
    }
}
