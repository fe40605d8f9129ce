/*
 * Tests the message popups that AppController makes from a template: which buttons show, what the
 * callback receives, and what closing does. PopupTestWorld supplies a world with a canvas, a popup
 * root and, unless told otherwise, a hub; disposing it takes the hub out of the world's services
 * again. Popups are requested through static AppController methods, then clicked through real
 * pointer input or driven by keys from KeyFeed. PopupDemoTests does the same for the demo scene,
 * in a plain world of its own.
 */
using Engine;
using Engine.UI;

namespace StreetPanic.Tests.App;

public class PopupTests
{
    /// <summary>
    /// Names of the button groups in the popup's object tree. ShownGroups returns its matches in
    /// this order.
    /// </summary>
    private static readonly string[] GroupNames = ["YesNo", "YesNoCancel", "Ok"];

    /// <summary>
    /// Reads each group's own active flag. A group missing from the template would fail the test
    /// here instead of passing as hidden.
    /// </summary>
    private static string[] ShownGroups(Popup popup) =>
        GroupNames.Where(n => popup.Object.FindDeep(n)!.ActiveSelf).ToArray();

    /// <summary>
    /// The value 42 matches none of the named styles in the other rows, and must open the popup
    /// without buttons, as None does, rather than throw.
    /// </summary>
    [Theory]
    [InlineData(Popup.Style.None, new string[0])]
    [InlineData(Popup.Style.YesNo, new[] { "YesNo" })]
    [InlineData(Popup.Style.YesNoCancel, new[] { "YesNoCancel" })]
    [InlineData(Popup.Style.Ok, new[] { "Ok" })]
    [InlineData((Popup.Style)42, new string[0])]
    public void Each_style_shows_only_its_button_group(Popup.Style style, string[] expected)
    {
        using var t = new PopupTestWorld();
        var popup = AppController.AddPopupCommonMessage("message", style, (_, _, _) => { })!;
        Assert.Equal(expected, ShownGroups(popup));
        Assert.True(popup.Object.ActiveInHierarchy);
        Assert.Equal("message", popup.Message);
    }

    [Fact]
    public void Opening_with_none_hides_a_group_shown_before()
    {
        using var t = new PopupTestWorld();
        var popup = AppController.AddPopupCommonMessage("first", Popup.Style.YesNo, (_, _, _) => { })!;
        // Opens the same popup again instead of making another, so the YesNo group from the first
        // message has to be switched off and the text replaced.
        popup.Open("ロビーに接続中・・・", Popup.Style.None, null);
        Assert.Empty(ShownGroups(popup));
        Assert.Equal("ロビーに接続中・・・", popup.Message);
    }

    [Theory]
    [InlineData(Popup.Style.Ok, new[] { "OK" })]
    [InlineData(Popup.Style.YesNo, new[] { "Yes", "No" })]
    [InlineData(Popup.Style.YesNoCancel, new[] { "Yes", "No", "Cancel" })]
    public void Clicks_report_the_button_and_its_index_in_layout_order(Popup.Style style, string[] captions)
    {
        using var t = new PopupTestWorld();
        var reports = new List<(Popup Popup, UIButton Button, int Index)>();
        var popup = AppController.AddPopupCommonMessage("choose", style, (p, b, i) => reports.Add((p, b, i)))!;
        var group = popup.GroupOf(style)!;
        var buttons = group.Object.GetComponentsInChildren<UIButton>();
        // Pins the order of the button array to the captions, so that the indexes compared below
        // really mean Yes = 0, No = 1 and Cancel = 2.
        Assert.Equal(captions, buttons.Select(b => b.GetComponentInChildren<UIText>()!.Text));

        // Clicked through the pointer routing, last button first, to see the index follow the button.
        for (int i = buttons.Length - 1; i >= 0; i--) t.ClickOn(buttons[i]);

        // For YesNoCancel the clicks go 2, 1, 0 and the reports must too; an index that merely
        // counted clicks would give 0, 1, 2. The callback leaves the popup open, so one popup
        // serves the whole loop.
        Assert.Equal(Enumerable.Range(0, buttons.Length).Reverse(), reports.Select(r => r.Index));
        Assert.Equal(buttons.Reverse(), reports.Select(r => r.Button));
        Assert.All(reports, r => Assert.Same(popup, r.Popup));
    }

    [Fact]
    public void A_popup_with_buttons_takes_the_keys_while_it_is_up()
    {
        using var t = new PopupTestWorld();
        var feed = t.World.AddSystem(new KeyFeed());
        var reports = new List<int>();
        var popup = AppController.AddPopupCommonMessage("choose", Popup.Style.YesNoCancel, (_, _, i) => reports.Add(i))!;
        t.Host.Step();
        // The first Enter presses the button selected at the start, index 0. Two steps to the
        // right reach Cancel, so the second Enter reports 2.
        foreach (var key in new[] { Key.Enter, Key.Right, Key.Right, Key.Enter })
        {
            feed.Next = key;
            t.Host.Step();
            // KeyFeed presses but does not release, so the key is let go here; otherwise the
            // repeated Right would not be a new press.
            t.World.Input.SetKey(key, false);
        }
        Assert.Equal([0, 2], reports);
        // A popup without buttons offers nothing to press and takes no keys.
        Assert.Null(AppController.AddPopupCommonMessage("wait", Popup.Style.None)!.GetComponent<UINavigationGroup>());
        Assert.NotNull(popup.GetComponent<UINavigationGroup>());
    }

    private sealed class KeyFeed : IWorldSystem
    {
        /// <summary>
        /// Holds one key for the coming frame. Poll presses it and resets the field to None, so a
        /// key that is set once is pressed once.
        /// </summary>
        public Key Next;
        public int Order => SystemOrder.Input;

        public void Poll(World world)
        {
            if (Next != Key.None) world.Input.SetKey(Next, true);
            Next = Key.None;
        }
    }

    [Fact]
    public void A_click_leaves_the_popup_open_unless_the_callback_closes_it()
    {
        using var t = new PopupTestWorld();
        int clicks = 0;
        var popup = AppController.AddPopupCommonMessage("Signin Faild! Retry?", Popup.Style.Ok, (p, _, _) =>
        {
            // The first click only counts; the second closes. This shows that closing is the
            // callback's decision.
            if (++clicks == 2) p.Close();
        })!;
        var ok = popup.GroupOf(Popup.Style.Ok)!.Object.GetComponentInChildren<UIButton>()!;

        t.ClickOn(ok);
        Assert.True(popup.Object.ActiveSelf);
        t.ClickOn(ok);
        Assert.False(popup.Object.ActiveSelf);
        // Close switches the popup off but keeps the object, so a caller's reference stays usable.
        Assert.False(popup.Object.IsDestroyed);
    }

    [Fact]
    public void Each_message_makes_a_new_popup_under_the_popup_root()
    {
        using var t = new PopupTestWorld();
        var first = AppController.AddPopupCommonMessage("Signin...", Popup.Style.None, null)!;
        first.Close();
        var second = AppController.AddPopupCommonMessage("Signup...", Popup.Style.None, null)!;
        t.Host.Step();

        Assert.NotSame(first, second);
        // The closed popup remains a child of the root, which is why there are two children and
        // not one.
        Assert.Equal(2, t.PopupRoot.Object.ChildCount);
        Assert.False(first.Object.ActiveSelf);
        Assert.True(second.Object.ActiveSelf);
        Assert.Same(t.PopupRoot.Object, second.Object.Parent);
        // The copy takes its layout from the popup root: it fills it.
        Assert.Equal(t.PopupRoot.CanvasRect, second.GetComponent<UIRect>()!.CanvasRect);
        // The template itself stays untouched and outside every scene.
        Assert.False(t.Template.ActiveSelf);
        // A template without a scene is neither stepped nor drawn along with the popups copied
        // from it.
        Assert.Null(t.Template.Scene);
    }

    [Fact]
    public void The_popup_backdrop_keeps_clicks_from_the_ui_below()
    {
        using var t = new PopupTestWorld();
        var below = UIBuild.Button(t.Canvas.Object, "Below", "Start", new System.Numerics.Vector2(400, 300));
        // The popup root goes last under the canvas, as in the hub's scene: drawn on top of the screen's UI.
        t.PopupRoot.Object.SetParent(null, false);
        t.PopupRoot.Object.SetParent(t.Canvas.Object, false);
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        AppController.AddPopupCommonMessage("Signin...", Popup.Style.None, null);
        t.Host.Step();

        // Aims at the middle of the lower button, which the full-size popup covers. Style None has
        // no buttons of its own, so it is the backdrop that must take the click.
        t.ClickOn(below);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Without_a_hub_no_popup_is_made_and_no_listener_added()
    {
        using var t = new PopupTestWorld(withHub: false);
        // Without a hub the call returns null rather than throwing, so callers have to allow for a
        // missing popup.
        Assert.Null(AppController.AddPopupCommonMessage("x", Popup.Style.Ok, (_, _, _) => { }));
        var button = UIBuild.Button(t.Canvas.Object, "b", "b", new System.Numerics.Vector2(10, 10));
        AppController.AddButtonClickEvent(button, _ => { });
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Button_click_event_passes_the_button_and_keeps_earlier_listeners()
    {
        using var t = new PopupTestWorld();
        var button = UIBuild.Button(t.Canvas.Object, "Start", "Start", new System.Numerics.Vector2(200, 80));
        var seen = new List<string>();
        button.OnClick.AddListener(() => seen.Add("scene"));
        AppController.AddButtonClickEvent(button, b => seen.Add("hub:" + b.Name));

        t.ClickOn(button);

        // The list checks order as well as presence: the listener added first runs first, and the
        // hub's listener is handed the clicked button itself.
        Assert.Equal(["scene", "hub:Start"], seen);
    }

    [Fact]
    public void A_button_style_without_callback_ignores_clicks()
    {
        using var t = new PopupTestWorld();
        var popup = AppController.AddPopupCommonMessage("x", Popup.Style.Ok, null)!;
        // With a null callback the click must neither throw nor close the popup.
        t.ClickOn(popup.GroupOf(Popup.Style.Ok)!.Object.GetComponentInChildren<UIButton>()!);
        Assert.True(popup.Object.ActiveSelf);
    }

    [Fact]
    public void Screenshot_content_message_and_captions_are_drawn()
    {
        using var t = new PopupTestWorld();
        AppController.AddPopupCommonMessage("Signup Faild! Retry?", Popup.Style.YesNo, (_, _, _) => { });
        t.Host.Step();
        var painter = new TextRecordingPainter();
        t.World.Overlay.DrawAll(painter);
        // The full list is compared, so captions of the hidden groups, such as Cancel, must not be
        // painted, and the message has to be drawn before the buttons.
        Assert.Equal(["Signup Faild! Retry?", "Yes", "No"], painter.Texts.Select(x => x.Text));
    }
}

/// <summary>
/// Boots the demo scene alone, with no hub set up by the test, and checks that the scene brings a
/// popup whose own callback closes it.
/// </summary>
public class PopupDemoTests
{
    [Fact]
    public void Demo_screen_opens_a_popup_whose_button_closes_it()
    {
        var host = new ManualHost(new World());
        host.World.Scenes.Register("Demo:popup", PopupDemo.Build);
        host.World.Boot("Demo:popup");
        host.Step();
        var popup = host.World.FindComponent<Popup>()!;
        Assert.Equal("Signin Faild! Retry?", popup.Message);

        var ok = popup.GroupOf(Popup.Style.Ok)!.Object.GetComponentInChildren<UIButton>()!;
        var at = ok.GetComponent<UIRect>()!.ScreenRect.Center;
        // Press and release are stepped as separate frames, as PopupTestWorld.ClickOn does for the
        // tests above.
        host.World.Input.SetPointer(0, at, true);
        host.Step();
        host.World.Input.SetPointer(0, at, false);
        host.Step();

        Assert.False(popup.Object.ActiveSelf);
    }
}
