/*
 * Builds the settings page once, hidden, for GameMenuLayout to put under the menu's backdrop.
 * Build creates the controls row by row through the Slider, Toggle and Label helpers, then passes
 * them to the SettingsScreen component with Bind. A row number is the only thing that sets a
 * line's height: RowCentreY turns it into a position, and label and control both use it, so they
 * stay level. Horizontal places are measured from the panel's left edge, except in SliderCentreX,
 * which is measured from its centre.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Builds the settings screen: a panel of rows, each a label on the left and its control on the right (sliders
/// with their percentage, switches, the server address field, the player's name as plain text), a status line
/// and the Back button along the bottom. Positions are in canvas units from the panel's centre.
/// </summary>
public static class SettingsLayout
{
    public static readonly Vector2 PanelSize = new(660f, 510f);
    public const float RowHeight = 36f;
    /// <summary>
    /// Leaves a gap of 6 between rows of height 36.
    /// </summary>
    public const float RowStep = 42f;
    private const float FirstRowTop = 62f;
    private const float LabelLeft = 30f;
    private const float ControlLeft = 280f;
    public const float SliderWidth = 240f;

    /// <summary>
    /// Numbers run from the top without gaps. With a panel 510 high, row 0 is centred at 255 - 62 -
    /// 18 = 175 and row 7 at 175 - 7 * 42 = -119. That last row ends 118 above the panel's bottom
    /// edge, clear of the status line and Back, which reach up to 62.
    /// </summary>
    public const int MusicRow = 0, EffectsRow = 1, MuteRow = 2, FullScreenRow = 3, FrameRateRow = 4, LogButtonRow = 5,
        ServerAddressRow = 6, PlayerNameRow = 7;

    /// <summary>The height of a row's centre above the panel's centre.</summary>
    public static float RowCentreY(int row) => PanelSize.Y * 0.5f - FirstRowTop - row * RowStep - RowHeight * 0.5f;

    /// <summary>How far right of the panel's centre a slider's centre sits.</summary>
    public static float SliderCentreX => ControlLeft + SliderWidth * 0.5f - PanelSize.X * 0.5f;

    public static SettingsScreen Build(SceneObject menuRoot)
    {
        var panel = MenuStyle.CentredPanel(menuRoot, "SettingsPanel", PanelSize).Object;
        MenuStyle.Title(panel, "Settings");
        // Sits on the panel's own object, so GameMenu shows or hides the whole page through the
        // component's Object.
        var screen = panel.AddComponent<SettingsScreen>();

        var music = Slider(panel, MusicRow, "Music volume", "MusicVolume", out var musicValue);
        var effects = Slider(panel, EffectsRow, "Effects volume", "EffectsVolume", out var effectsValue);
        var mute = Toggle(panel, MuteRow, "Mute all sound", "Mute");
        var fullScreen = Toggle(panel, FullScreenRow, "Full screen", "FullScreen");
        var frameRate = Toggle(panel, FrameRateRow, "Show frame rate", "ShowFrameRate");
        var logButton = Toggle(panel, LogButtonRow, "Show log button", "ShowLogButton");

        Label(panel, ServerAddressRow, "Server address");
        var address = UIBuild.InputField(panel, "ServerAddress", NetworkController.DefaultServerAddress, new Vector2(350f, RowHeight), 20f);
        PlaceControl(address, ServerAddressRow, 350f);
        address.CharacterLimit = TitleSettings.MaxServerAddressLength;

        Label(panel, PlayerNameRow, "Player name");
        var name = UIBuild.Text(panel, "PlayerName", "", 20f, TextAlign.Left);
        name.Color = MenuStyle.Faint;
        PlaceControl(name, PlayerNameRow, 350f);

        var status = UIBuild.Text(panel, "Status", "", 17f, TextAlign.Left);
        status.Color = MenuStyle.Faint;
        status.WordWrap = true;
        // Ends at 470 from the left, 16 short of the Back button's left edge at 486; a longer
        // message wraps instead of running under the button.
        status.GetComponent<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(LabelLeft, 14f), new Vector2(440f, 48f));

        var back = GameMenuLayout.MenuButton(panel, "ButtonBack", "Back");
        back.GetComponent<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-24f, 16f), new Vector2(150f, 46f));

        var group = panel.AddComponent<UINavigationGroup>();
        // Needs every control to exist already, so it comes after all the rows.
        screen.Bind(new SettingsScreen.Parts(group, music, musicValue, effects, effectsValue, mute, fullScreen, frameRate, logButton,
            address, name, status, back));
        panel.SetActive(false);
        return screen;
    }

    private static UISlider Slider(SceneObject panel, int row, string label, string name, out UIText value)
    {
        Label(panel, row, label);
        var slider = UIBuild.Slider(panel, name, new Vector2(SliderWidth, 28f));
        PlaceControl(slider, row, SliderWidth);
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.WholeNumbers = true;
        // Twenty key steps cover the range from 0 to 100.
        slider.KeyStep = 5f;
        value = UIBuild.Text(panel, name + "Value", "", 20f, TextAlign.Right);
        value.Color = MenuStyle.Label;
        // The pivot is on the right edge, so the number ends 30 short of the panel's right side
        // however many digits it has. Its box starts at 540, 20 past the slider's end at 520.
        value.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(PanelSize.X - 30f, RowCentreY(row)), new Vector2(90f, RowHeight));
        return slider;
    }

    private static UIToggle Toggle(SceneObject panel, int row, string label, string name)
    {
        Label(panel, row, label);
        var toggle = UIBuild.Toggle(panel, name, 28f);
        PlaceControl(toggle, row, 56f);
        return toggle;
    }

    private static void Label(SceneObject panel, int row, string text)
    {
        var label = UIBuild.Text(panel, "Label" + row, text, 21f, TextAlign.Left);
        label.Color = MenuStyle.Label;
        // The width, 280 - 30 - 10 = 240, stops the label 10 before the control column.
        label.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(LabelLeft, RowCentreY(row)), new Vector2(ControlLeft - LabelLeft - 10f, RowHeight));
    }

    // A control's left edge at the control column, vertically on the row's centre.
    private static void PlaceControl(Component control, int row, float width)
    {
        var rect = control.GetComponent<UIRect>()!;
        // Only the width is imposed; the height stays as the control was built, so that must be
        // set before this call.
        rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(ControlLeft, RowCentreY(row)), new Vector2(width, rect.SizeDelta.Y));
    }
}
