/*
 * Checks the text field: typing, caret, focus, limit, placeholder and its submit and end-of-edit
 * events. Most tests start from FocusedField, which clicks the field to give it focus, and then
 * call Type and Press. Both add a TypingSystem to the world, run exactly one frame and take it out
 * again, so each call feeds its input once.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIInputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit. The focus is asserted here so that a field that missed the
    /// click fails at once and not later as missing text.
    /// </summary>
    private static (UIFixture, UIInputField) FocusedField(int limit = 0)
    {
        var f = new UIFixture();
        var field = UIBuild.InputField(f.Root, "name", "Name", new Vector2(300, 50));
        field.CharacterLimit = limit;
        f.Click(480, 270);
        Assert.True(field.IsFocused);
        return (f, field);
    }

    private static void Type(UIFixture f, string text)
    {
        // Typed text is a one-frame flag cleared at the frame's start, so it is fed from inside the frame.
        var feeder = f.World.AddSystem(new TypingSystem(text));
        f.Host.Step();
        f.World.RemoveSystem(feeder);
    }

    private static void Press(UIFixture f, Key key)
    {
        var feeder = f.World.AddSystem(new TypingSystem("", key));
        f.Host.Step();
        f.World.RemoveSystem(feeder);
        // The key is let go after the frame, so a second Press of the same key counts as a new
        // press.
        f.World.Input.SetKey(key, false);
    }

    [Theory]
    [InlineData("Player1", 0, "Player1")]
    [InlineData("プレイヤー", 0, "プレイヤー")]
    [InlineData("ABCDEFGHIJ", 4, "ABCD")]
    [InlineData("たなか😀ゆう", 4, "たなか😀")]      // a surrogate pair counts once
    [InlineData("a\tb\u0007c", 0, "abc")]           // control characters are dropped
    public void Typing_appends_unicode_text_within_the_limit(string typed, int limit, string expected)
    {
        var (f, field) = FocusedField(limit);
        Type(f, typed);
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, field.TextComponent!.Text);
    }

    [Fact]
    public void Backspace_removes_one_character_and_a_surrogate_pair_whole()
    {
        var (f, field) = FocusedField();
        Type(f, "ab😀");
        Press(f, Key.Backspace);
        Assert.Equal("ab", field.Text);
        Press(f, Key.Backspace);
        Assert.Equal("a", field.Text);
        Press(f, Key.Backspace);
        // One press more than there are characters: Backspace on an empty field does nothing.
        Press(f, Key.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Caret_moves_and_typing_inserts_at_the_caret()
    {
        var (f, field) = FocusedField();
        // The caret stands at 3 after "ace" and at 2 after Left, so "d" makes "acde". Home and
        // Right put it at 1, "b" makes "abcde", and the caret ends up behind it at 2.
        Type(f, "ace");
        Press(f, Key.Left);
        Type(f, "d");
        Press(f, Key.Home);
        Press(f, Key.Right);
        Type(f, "b");
        Assert.Equal("abcde", field.Text);
        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void Typing_reaches_only_the_focused_field()
    {
        var f = new UIFixture();
        var first = UIBuild.InputField(f.Root, "first", "", new Vector2(300, 50));
        first.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, 100);
        var second = UIBuild.InputField(f.Root, "second", "", new Vector2(300, 50));

        // No field has the focus yet, so this text is lost and does not turn up in a field focused
        // later.
        Type(f, "ignored");
        f.Click(480, 170);       // the first field sits 100 units above the centre
        Type(f, "one");
        f.Click(480, 270);
        Type(f, "two");
        f.Click(10, 10);         // a press elsewhere takes the focus away
        Type(f, "three");

        Assert.Equal("one", first.Text);
        Assert.Equal("two", second.Text);
        Assert.False(second.IsFocused);
    }

    [Fact]
    public void Enter_submits_the_text_and_ends_editing()
    {
        var (f, field) = FocusedField();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        Type(f, "192.168.0.2");
        Press(f, Key.Enter);
        Assert.Equal(["192.168.0.2"], submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_end_of_editing_is_told_once_however_it_ends()
    {
        var (f, field) = FocusedField();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Type(f, "a");
        Press(f, Key.Enter);
        // Clicking back in keeps the text and puts the caret behind it, so the "b" makes "ab".
        f.Click(480, 270);
        Type(f, "b");
        Press(f, Key.Escape);
        f.Click(480, 270);
        f.Click(10, 10);                 // a press elsewhere
        field.Focus();
        field.Object.SetActive(false);   // switched off while editing
        // One entry each for Enter, Escape, the press elsewhere and the switch-off. Escape keeps
        // the typed text, as the second "ab" shows.
        Assert.Equal(["a", "ab", "ab", "ab"], ended);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty()
    {
        var (f, field) = FocusedField();
        var placeholder = field.Placeholder!.Object;
        Assert.True(placeholder.ActiveSelf);
        Type(f, "x");
        Assert.False(placeholder.ActiveSelf);
        // Setting the text from code updates the placeholder too, at once and without a frame.
        field.Text = "";
        Assert.True(placeholder.ActiveSelf);
    }

    [Fact]
    public void Setting_text_cuts_it_to_the_limit()
    {
        var f = new UIFixture();
        var field = UIBuild.InputField(f.Root, "f", "", new Vector2(300, 50));
        // The limit has to be set first, as the cut is made when Text is assigned.
        field.CharacterLimit = 3;
        field.Text = "abcdef";
        Assert.Equal("abc", field.Text);
    }

    /// <summary>
    /// Feeds text and at most one key from inside a frame. It repeats them in each frame while it
    /// is in the world, so callers must remove it after one step.
    /// </summary>
    private sealed class TypingSystem(string text, Key key = Key.None) : IWorldSystem
    {
        public int Order => SystemOrder.Input;

        public void Poll(World world)
        {
            // Goes by UTF-16 units, so an emoji arrives as two separate halves that the field has
            // to treat as one character.
            foreach (var c in text) world.Input.AddTyped(c);
            if (key != Key.None) world.Input.SetKey(key, true);
        }
    }
}
