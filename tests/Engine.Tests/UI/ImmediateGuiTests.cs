/*
 * Checks the immediate-mode GUI, where a control is drawn and answers for its click in the same
 * call. The first class drives a bare ImmediateGui: each frame sets the mouse, calls Begin and
 * then calls the controls, while a RecordingPainter keeps what was drawn. The second class hosts a
 * GUI component in a UIFixture world and lets the overlay call OnGui, with the mouse taken from
 * the world's input.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImmediateGuiTests
{
    /// <summary>
    /// The same GUI serves all frames of a test, because a click needs the press remembered from an
    /// earlier frame. xUnit makes a new instance of the class for each test, so no press carries
    /// over.
    /// </summary>
    private readonly ImmediateGui _gui = new();
    private readonly InputState _input = new();
    private readonly RecordingPainter _painter = new();
    private static readonly Rect Back = new(10, 20, 55, 20);

    private bool Frame(float x, float y, bool down)
    {
        _input.MousePosition = new Vector2(x, y);
        _input.MouseButtons[0] = down;
        _gui.Begin(_painter, _input);
        return _gui.Button(Back, "Back");
    }

    [Fact]
    public void Button_clicks_on_release_over_it_after_a_press_over_it()
    {
        Assert.False(Frame(30, 30, false));
        Assert.False(Frame(30, 30, true));
        // The mouse moves one pixel while held; this neither clicks nor cancels the press.
        Assert.False(Frame(31, 30, true));
        Assert.True(Frame(31, 30, false));
        // Still over the button with the mouse up: one release gives one click, not one per frame.
        Assert.False(Frame(31, 30, false));
    }

    [Theory]
    [InlineData(200, 30, 30, 30)]   // pressed outside, released over it
    [InlineData(30, 30, 200, 30)]   // pressed over it, released outside
    public void No_click_unless_press_and_release_are_both_over_the_button(float px, float py, float rx, float ry)
    {
        Frame(px, py, false);
        Frame(px, py, true);
        Assert.False(Frame(rx, ry, false));
    }

    [Fact]
    public void Box_places_its_text_by_the_box_style_alignment()
    {
        _gui.Begin(_painter, _input);
        _gui.BoxStyle.Alignment = TextAlign.Left;
        _gui.Box(new Rect(70, 15, 200, 25), "walk");
        _gui.BoxStyle.Alignment = TextAlign.Top;
        _gui.Box(new Rect(0, 0, 200, 100), "Camera Control");

        var left = _painter.Texts[0];
        Assert.Equal(70 + _gui.BoxStyle.Padding, left.X, 2);
        // Left alignment still centres the text vertically, so half of the height left over from
        // 25 goes above it.
        Assert.Equal(15 + (25 - left.Size) / 2, left.Y, 2);
        var top = _painter.Texts[1];
        // The width comes from the same estimate that the painter's MeasureText uses, so the
        // expected centre matches the layout.
        float width = HeadlessPainter.EstimateWidth("Camera Control", top.Size);
        Assert.Equal((200 - width) / 2, top.X, 2);
        Assert.Equal(_gui.BoxStyle.Padding, top.Y, 2);
    }

    [Fact]
    public void Label_draws_text_without_a_background()
    {
        _gui.Begin(_painter, _input);
        _gui.Label(new Rect(750, 350, 250, 25), "Wheel Scroll : Camrera Zoom");
        Assert.Empty(_painter.Fills);
        Assert.Equal("Wheel Scroll : Camrera Zoom", Assert.Single(_painter.Texts).Text);
    }

    [Fact]
    public void Drawing_before_begin_is_an_error()
    {
        // A new instance is needed here, as Begin has not been called on it.
        Assert.Throws<InvalidOperationException>(() => new ImmediateGui().Box(Back, "x"));
    }
}

public class ImmediateGuiComponentTests
{
    private sealed class BackButton : ImmediateGuiComponent
    {
        public int Clicks;
        protected override void OnGui(ImmediateGui gui, IOverlayPainter painter)
        {
            if (gui.Button(new Rect(10, 20, 55, 20), "Back")) Clicks++;
        }
    }

    [Fact]
    public void Component_draws_its_controls_while_enabled_with_the_world_mouse()
    {
        var f = new UIFixture();
        var back = f.Root.AddComponent<BackButton>();
        var painter = new RecordingPainter();
        f.World.Input.MousePosition = new Vector2(30, 30);
        f.World.Input.MouseButtons[0] = true;
        // Each DrawAll acts as one GUI frame: the first sees the press and the second the release,
        // which gives the single click.
        f.World.Overlay.DrawAll(painter);
        f.World.Input.MouseButtons[0] = false;
        f.World.Overlay.DrawAll(painter);
        Assert.Equal(1, back.Clicks);
        Assert.Contains("text Back", painter.Calls);

        back.Enabled = false;
        var after = new RecordingPainter();
        f.World.Overlay.DrawAll(after);
        Assert.DoesNotContain("text Back", after.Calls);
    }
}
