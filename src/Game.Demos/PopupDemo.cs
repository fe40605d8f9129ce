/*
 * Builds a screen of sample widgets on one canvas, plus a separate object that holds the log
 * viewer. Build places the title, input field and popup button itself and leaves the gauges and
 * the list to BuildHud and BuildLobbyList. Popups go through Open, which copies a shared template:
 * one opens as soon as the screen is built, more on each click of the button. Pressing a button in
 * a popup logs its index and closes that popup.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// A demo screen of the UI toolkit ("--demo popup"): a HUD-like gauge, counter, stick and attack button, a
/// lobby-like list, an input field, the log viewer, and a message popup opened from the popup template.
/// </summary>
public static class PopupDemo
{
    public static void Build(Scene scene)
    {
        var canvas = UIBuild.Canvas(scene, "Root");
        var root = canvas.Object;
        // Not a raycast target, so the backdrop does not catch clicks.
        UIBuild.Image(root, "Background", new Color(0.2f, 0.32f, 0.45f)).RaycastTarget = false;

        var title = UIBuild.Text(root, "Title", "UI デモ・ロビー", 30f, TextAlign.TopLeft);
        // Offsets are measured from the anchored corner with Y pointing up, so widgets at the top
        // use negative Y and those at the bottom positive Y.
        title.GetComponent<UIRect>()!.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(20f, -16f), new Vector2(500f, 40f));

        BuildHud(root);
        BuildLobbyList(root);

        var field = UIBuild.InputField(root, "InputIp", "IP address", new Vector2(260f, 44f));
        field.GetComponent<UIRect>()!.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(20f, -70f), new Vector2(260f, 44f));
        // Fifteen characters just hold the longest dotted IPv4 address, 255.255.255.255.
        field.CharacterLimit = 15;
        field.Text = "127.0.0.1";

        var popupRoot = UIBuild.Rect(root, "PopupRoot");
        // Built once and kept by the click handler. Open works on a copy, so closing a popup
        // leaves the template ready for the next click.
        var template = PopupTemplate.Build();
        var open = UIBuild.Button(root, "OpenPopup", "Popup", new Vector2(140f, 44f));
        open.GetComponent<UIRect>()!.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(300f, -70f), new Vector2(140f, 44f));
        open.OnClick.AddListener(() => Open(popupRoot, template, "はい・いいえ・キャンセル?", Popup.Style.YesNoCancel));
        Open(popupRoot, template, "Signin Faild! Retry?", Popup.Style.Ok);

        var reporter = scene.CreateObject("Reporter");
        reporter.AddComponent<LogViewer>();
        // One line of each level, so the log holds an example of all three when the screen opens.
        Log.Info("PopupDemo: built");
        Log.Warning("PopupDemo: a warning line");
        Log.Error("PopupDemo: an error line");
    }

    private static void Open(UIRect popupRoot, SceneObject template, string message, Popup.Style style)
    {
        // With keepWorldPosition false the copy takes its placement relative to popupRoot instead
        // of holding on to its world position.
        var copy = popupRoot.World.Instantiate(template, popupRoot.Object, keepWorldPosition: false);
        // Whichever button is pressed, the callback closes the popup it was handed; the index is
        // only logged.
        copy.GetComponent<Popup>()!.Open(message, style, (popup, _, index) =>
        {
            Log.Info("PopupDemo button:" + index);
            popup.Close();
        });
    }

    private static void BuildHud(SceneObject root)
    {
        var back = UIBuild.Image(root, "GaugeBack", new Color(0f, 0f, 0f, 0.5f));
        back.GetComponent<UIRect>()!.Place(UIBuild.TopRight, UIBuild.TopRight, new Vector2(-20f, -60f), new Vector2(260f, 30f));
        back.CornerRadius = 6f;
        var life = UIBuild.Image(back.Object, "GaugeLife", new Color(0.3f, 0.9f, 0.4f));
        life.FillMethod = ImageFillMethod.Horizontal;
        // The fill and the "7/10" text are separate literals; change them together.
        life.FillAmount = 0.7f;
        UIBuild.Text(back.Object, "TextLife", "7/10", 20f).Color = Color.White;

        var kills = UIBuild.Text(root, "TextKillCount", "3KILL", 28f, TextAlign.Right);
        kills.GetComponent<UIRect>()!.Place(UIBuild.TopRight, UIBuild.TopRight, new Vector2(-20f, -100f), new Vector2(200f, 36f));

        var stick = UIBuild.Image(root, "Axis", new Color(1f, 1f, 1f, 0.25f));
        // A radius of half the side turns the square into a circle: 70 of 140 here, 30 of 60 for
        // the knob and 60 of 120 for the attack button.
        stick.CornerRadius = 70f;
        stick.GetComponent<UIRect>()!.Place(UIBuild.BottomLeft, UIBuild.Center, new Vector2(140f, 130f), new Vector2(140f, 140f));
        var knob = UIBuild.Image(stick.Object, "Handle", new Color(1f, 1f, 1f, 0.7f));
        knob.CornerRadius = 30f;
        // Offset from the stick's centre by (30, 20), about 36 units. With the knob's radius of 30
        // that reaches 66, still inside the stick's 70.
        knob.GetComponent<UIRect>()!.Place(UIBuild.Center, UIBuild.Center, new Vector2(30f, 20f), new Vector2(60f, 60f));

        var attack = UIBuild.Button(root, "ButtonAttack", "攻撃", new Vector2(120f, 120f), 28f);
        attack.GetComponent<UIImage>()!.CornerRadius = 60f;
        attack.GetComponent<UIRect>()!.Place(UIBuild.BottomRight, UIBuild.Center, new Vector2(-130f, 130f), new Vector2(120f, 120f));

        var cooldown = UIBuild.Image(root, "Radial", new Color(1f, 0.8f, 0.2f, 0.8f));
        cooldown.FillMethod = ImageFillMethod.Radial;
        cooldown.FillAmount = 0.65f;
        // Placed by its centre, it spans 300 to 240 units from the right edge, clear of the attack
        // button at 190 to 70.
        cooldown.GetComponent<UIRect>()!.Place(UIBuild.BottomRight, UIBuild.Center, new Vector2(-270f, 100f), new Vector2(60f, 60f));
    }

    private static void BuildLobbyList(SceneObject root)
    {
        var holder = UIBuild.Rect(root, "Lobby", UIBuild.TopLeft, Vector2.Zero, new Vector2(300f, 220f));
        // The input field ends 114 below the top edge (70 + 44), so starting at 130 leaves a gap
        // of 16.
        holder.Place(UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(20f, -130f), new Vector2(300f, 220f));
        var view = UIBuild.ScrollView(holder.Object, "ScrollRectLobby", new Color(0f, 0f, 0f, 0.45f));
        for (int i = 1; i <= 12; i++)
        {
            // Rows go under the view's content so that they scroll with it. Even rows are lighter
            // than odd ones, and the invariant culture keeps row names the same in every locale.
            var row = UIBuild.Image(view.Content!.Object, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Color(1f, 1f, 1f, i % 2 == 0 ? 0.12f : 0.06f));
            // Twelve rows of 34 need 408 units, more than the holder's 220, which gives the list
            // something to scroll.
            row.GetComponent<UIRect>()!.SizeDelta = new Vector2(0f, 34f);
            UIBuild.Text(row.Object, "Name", "プレイヤー " + i, 20f, TextAlign.Left).GetComponent<UIRect>()!.Stretch(left: 10f);
        }
    }
}
