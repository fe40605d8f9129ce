using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UINavigationTests
{
    // A column of four buttons 60 units apart, top first: A (y 90), B, C (not interactable), D (y -90).
    private static (UIFixture F, UINavigationGroup Group, UIButton[] Buttons, List<string> Clicks) Menu()
    {
        var f = new UIFixture();
        var panel = UIBuild.Rect(f.Root, "Panel");
        var clicks = new List<string>();
        var buttons = new UIButton[4];
        string[] names = ["A", "B", "C", "D"];
        for (int i = 0; i < 4; i++)
        {
            var b = UIBuild.Button(panel.Object, names[i], names[i], new Vector2(200, 50));
            b.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, 90 - 60 * i);
            string name = names[i];
            b.OnClick.AddListener(() => clicks.Add(name));
            buttons[i] = b;
        }
        buttons[2].Interactable = false;
        var group = panel.Object.AddComponent<UINavigationGroup>();
        f.Host.Step();
        return (f, group, buttons, clicks);
    }

    private static string SelectedName(UINavigationGroup group) => group.Selected?.Object.Name ?? "none";

    public static TheoryData<string, string> KeySequences => new()
    {
        { "", "A" },                 // the first element is selected when the group is enabled
        { "Down", "B" },
        { "Down Down", "D" },        // C cannot be used and is skipped
        { "Down Down Down", "A" },   // past the end: back to the top
        { "Up", "D" },
        { "Tab Tab", "D" },
        { "Tab ShiftTab", "A" },
        { "Right", "B" },            // sideways on a button moves on
        { "Left", "D" },
        { "PadDown PadDown PadUp", "B" },
    };

    [Theory]
    [MemberData(nameof(KeySequences))]
    public void Keys_and_the_d_pad_move_the_selection_in_hierarchy_order(string sequence, string expected)
    {
        var (f, group, _, _) = Menu();
        foreach (var step in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "ShiftTab": f.Key(Key.Tab, shift: true); break;
                case "PadDown": f.Pad(GamepadButton.DPadDown); break;
                case "PadUp": f.Pad(GamepadButton.DPadUp); break;
                default: f.Key(Enum.Parse<Key>(step)); break;
            }
        }
        Assert.Equal(expected, SelectedName(group));
    }

    [Fact]
    public void Enter_and_the_south_button_press_the_selected_element_and_escape_and_east_back_out()
    {
        var (f, group, _, clicks) = Menu();
        int cancels = 0;
        group.OnCancel.AddListener(() => cancels++);
        var reader = f.Root.AddComponent<PressReader>();

        f.Key(Key.Enter);
        f.Key(Key.Down);
        f.Pad(GamepadButton.South);
        f.Key(Key.Escape);
        f.Pad(GamepadButton.East);

        Assert.Equal(["A", "B"], clicks);
        Assert.Equal(2, cancels);
        // The group took every press it acted on: a component reading later in the frame saw none.
        Assert.Equal(0, reader.Seen);
    }

    [Fact]
    public void Only_the_group_enabled_last_takes_input_until_it_goes()
    {
        var (f, menu, _, clicks) = Menu();
        var dialog = UIBuild.Rect(f.Root, "Dialog");
        var yes = UIBuild.Button(dialog.Object, "Yes", "Yes", new Vector2(100, 40));
        yes.OnClick.AddListener(() => clicks.Add("Yes"));
        var dialogGroup = dialog.Object.AddComponent<UINavigationGroup>();
        f.Host.Step();

        f.Key(Key.Enter);
        Assert.True(dialogGroup.IsActiveGroup);
        Assert.False(menu.IsActiveGroup);
        dialog.Object.SetActive(false);
        f.Key(Key.Down);
        f.Key(Key.Enter);

        Assert.Equal(["Yes", "B"], clicks);
    }

    [Fact]
    public void A_group_on_a_canvas_in_front_keeps_the_keys_from_one_enabled_later_behind_it()
    {
        // A menu drawn in front (canvas 500) is open when a screen behind it (canvas 0) comes on with its own group.
        var (f, behind, _, clicks) = Menu();
        var front = UIBuild.Canvas(f.World.Scenes.Active!, "Front", sortOrder: 500);
        var panel = UIBuild.Rect(front.Object, "FrontPanel");
        var resume = UIBuild.Button(panel.Object, "Resume", "Resume", new Vector2(100, 40));
        resume.OnClick.AddListener(() => clicks.Add("Resume"));
        var frontGroup = panel.Object.AddComponent<UINavigationGroup>();
        f.Host.Step();
        behind.Object.SetActive(false);
        behind.Object.SetActive(true);
        f.Host.Step();

        f.Key(Key.Enter);
        Assert.True(frontGroup.IsActiveGroup);
        Assert.False(behind.IsActiveGroup);
        // Sent behind (its own question in front of it), it gives the keys up.
        front.SortOrder = -10;
        f.Key(Key.Enter);

        Assert.Equal(["Resume", "A"], clicks);
    }

    [Fact]
    public void A_field_being_typed_into_keeps_the_keys_and_its_escape_does_not_back_out_of_the_menu()
    {
        var f = new UIFixture();
        var panel = UIBuild.Rect(f.Root, "Panel");
        var field = UIBuild.InputField(panel.Object, "Address", "", new Vector2(300, 50));
        var group = panel.Object.AddComponent<UINavigationGroup>();
        int cancels = 0;
        group.OnCancel.AddListener(() => cancels++);
        f.Host.Step();

        f.Key(Key.Enter);                     // the selected field takes the focus
        Assert.True(field.IsFocused);
        f.Script.Next(i => i.AddTyped('x'));
        f.Key(Key.Down);                      // arrows are the field's now, not the menu's
        Assert.Equal("x", field.Text);
        Assert.Same(field, group.Selected);
        f.Key(Key.Escape);                    // ends the editing only
        Assert.False(field.IsFocused);
        Assert.Equal(0, cancels);
        f.Key(Key.Escape);
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void Typing_on_a_selected_field_edits_it_at_once_and_the_characters_are_not_lost()
    {
        var f = new UIFixture();
        var panel = UIBuild.Rect(f.Root, "Panel");
        var field = UIBuild.InputField(panel.Object, "Address", "", new Vector2(300, 50));
        field.Text = "ab";
        var button = UIBuild.Button(panel.Object, "Back", "Back", new Vector2(200, 50));
        button.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -80);
        var group = panel.Object.AddComponent<UINavigationGroup>();
        f.Host.Step();
        Assert.Same(field, group.Selected);

        f.Script.Next(i => { i.AddTyped('c'); i.AddTyped('d'); });
        f.Host.Step();
        Assert.True(field.IsFocused);
        Assert.Equal("abcd", field.Text);

        // Backspace and Delete on a selected field edit it too: a person clears the old address before typing anew.
        f.Key(Key.Enter);
        Assert.False(field.IsFocused);
        f.Key(Key.Backspace);
        Assert.True(field.IsFocused);
        Assert.Equal("abc", field.Text);
        f.Key(Key.Enter);
        f.Key(Key.Delete);
        Assert.True(field.IsFocused);
        Assert.Equal("abc", field.Text);                // the caret starts at the end: nothing after it to delete

        // On a button, typing does nothing.
        f.Key(Key.Enter);
        f.Key(Key.Down);
        Assert.Same(button, group.Selected);
        f.Script.Next(i => i.AddTyped('e'));
        f.Host.Step();
        Assert.Null(UIEventSystem.Of(f.Host.World).Focused);
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Left_and_right_step_a_selected_slider_and_a_press_selects_what_it_hits()
    {
        var (f, group, buttons, _) = Menu();
        var slider = UIBuild.Slider(group.Object, "Volume", new Vector2(300, 30));
        slider.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -160);
        slider.KeyStep = 0.1f;

        f.Click(480, 270 + 160);              // the slider's centre, on screen
        Assert.Same(slider, group.Selected);
        Assert.Equal(0.5f, slider.Value, 2);
        f.Key(Key.Right);
        f.Key(Key.Right);
        f.Key(Key.Left);
        Assert.Equal(0.6f, slider.Value, 2);
        Assert.Same(slider, group.Selected);

        f.Click(480, 270 - 30);               // button B
        Assert.Same(buttons[1], group.Selected);
    }

    [Fact]
    public void A_panel_switched_on_with_its_group_selects_its_first_element_once_they_are_on()
    {
        var f = new UIFixture();
        var panel = UIBuild.Rect(f.Root, "Panel");
        var group = panel.Object.AddComponent<UINavigationGroup>();
        UIBuild.Button(panel.Object, "First", "First", new Vector2(100, 40));
        UIBuild.Button(panel.Object, "Second", "Second", new Vector2(100, 40)).GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -60);
        panel.Object.SetActive(false);
        f.Host.Step();
        panel.Object.SetActive(true);   // the group comes on before the buttons under it
        Assert.Equal("First", SelectedName(group));
        f.Key(Key.Down);
        Assert.Equal("Second", SelectedName(group));
    }

    [Fact]
    public void A_group_nobody_backs_out_of_leaves_escape_to_others_and_picks_a_button_once_it_is_usable()
    {
        var f = new UIFixture();
        var panel = UIBuild.Rect(f.Root, "Screen");
        var start = UIBuild.Button(panel.Object, "Start", "Start", new Vector2(200, 50));
        start.Interactable = false;
        var group = panel.Object.AddComponent<UINavigationGroup>();
        int clicks = 0;
        start.OnClick.AddListener(() => clicks++);
        var reader = f.Root.AddComponent<PressReader>();
        f.Host.Step();

        f.Key(Key.Escape);
        Assert.Equal(1, reader.Seen);         // not taken: the group has no way back to offer
        f.Key(Key.Enter);
        Assert.Null(group.Selected);
        start.Interactable = true;            // usable later: it is what Enter presses now
        f.Key(Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        var (f, group, _, _) = Menu();
        f.Script.Next(i => i.SetKey(Key.Down, true));
        f.Host.Step();                        // pressed: B
        f.Host.StepSeconds(0.3f);             // held, still inside the delay
        Assert.Equal("B", SelectedName(group));
        f.Host.StepSeconds(0.15f);            // past the delay: one repeat, to D
        Assert.Equal("D", SelectedName(group));
        f.World.Input.SetKey(Key.Down, false);
        f.Host.StepSeconds(0.5f);
        Assert.Equal("D", SelectedName(group));
    }

    [Fact]
    public void The_selected_element_of_the_active_group_alone_is_framed()
    {
        var (f, group, buttons, _) = Menu();
        var framed = buttons[0].GetComponent<UIRect>()!.ScreenRect;
        Assert.Contains(f.Draw().Calls, c => c.StartsWith("outline", StringComparison.Ordinal) && c == $"outline {framed.X - 6:0},{framed.Y - 6:0},{framed.Width + 12:0},{framed.Height + 12:0}");

        var other = UIBuild.Rect(f.Root, "Other").Object.AddComponent<UINavigationGroup>();
        f.Host.Step();
        Assert.False(group.IsActiveGroup);
        Assert.DoesNotContain(f.Draw().Calls, c => c == $"outline {framed.X - 6:0},{framed.Y - 6:0},{framed.Width + 12:0},{framed.Height + 12:0}");
    }

    // Counts the navigation presses it still sees in its frame notification, after the UI's poll.
    private sealed class PressReader : Component
    {
        public int Seen;

        protected override void OnFrame()
        {
            var input = World.Input;
            if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.Down) ||
                input.WasGamepadButtonPressed(GamepadButton.South) || input.WasGamepadButtonPressed(GamepadButton.East)) Seen++;
        }
    }
}
