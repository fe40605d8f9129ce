/*
 * Checks what the UI draws, and where. Each test builds elements on the fixture's canvas, calls
 * UIFixture.Draw, and inspects the RecordingPainter it returns: Texts and Fills for figures, Calls
 * for the order of drawing. Boxes are placed in canvas units from the bottom left, while the
 * painter gets screen units from the top left, so expected y values are turned over against the
 * 540 screen height.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIDrawingTests
{
    [Fact]
    public void Objects_draw_in_hierarchy_order_and_hidden_ones_not_at_all()
    {
        var f = new UIFixture();
        var a = UIBuild.Text(f.Root, "a", "first");
        // A child draws right after its parent and before the parent's next sibling, which puts
        // "second" ahead of "third".
        UIBuild.Text(a.Object, "child", "second");
        UIBuild.Text(f.Root, "b", "third");
        UIBuild.Text(f.Root, "hidden", "never").Object.SetActive(false);

        var painter = f.Draw();

        Assert.Equal(["first", "second", "third"], painter.Texts.Select(t => t.Text));
    }

    /// <summary>
    /// The box spans y 450 to 490 on the canvas, so its top is at 540 - 490 = 50 on screen. A fill
    /// of 0.7 is 140 of the 200 width; 0.25 from the end is 50 wide and starts at 300 - 50 = 250.
    /// Vertical 0.5 keeps the lower half, 20 high from y 70. With None the amount of 0.1 has no
    /// effect.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, false, 0.7f, 100, 50, 140, 40)]
    [InlineData(ImageFillMethod.Horizontal, true, 0.25f, 250, 50, 50, 40)]
    [InlineData(ImageFillMethod.Vertical, false, 0.5f, 100, 70, 200, 20)]
    [InlineData(ImageFillMethod.None, false, 0.1f, 100, 50, 200, 40)]
    public void Fill_amount_draws_that_fraction_of_the_image(ImageFillMethod method, bool fromEnd, float fill, float x, float y, float w, float h)
    {
        var f = new UIFixture();
        var image = UIFixture.Box(f.Root, "gauge", 100, 450, 200, 40).Object.AddComponent<UIImage>();
        image.FillMethod = method;
        image.FillFromEnd = fromEnd;
        image.FillAmount = fill;

        var painter = f.Draw();

        var fill1 = Assert.Single(painter.Fills);
        Assert.Equal((x, y, w, h), (fill1.X, fill1.Y, fill1.W, fill1.H));
    }

    [Fact]
    public void Empty_gauge_draws_nothing_and_fill_is_clamped()
    {
        var f = new UIFixture();
        var image = UIBuild.Image(f.Root, "gauge", Color.Green);
        image.FillMethod = ImageFillMethod.Horizontal;
        image.FillAmount = 0f;
        Assert.Empty(f.Draw().Fills);
        // The setter itself limits the value to 0 to 1, so the property reads back the limited
        // one. NaN needs its own handling, since Math.Clamp would return it unchanged; here it
        // becomes 0.
        image.FillAmount = 3f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
    }

    /// <summary>
    /// Centre: x = 100 + (228 - 88) / 2 = 170 and y = 120 + (80 - 20) / 2 = 150. Bottom right: x =
    /// 100 + 228 - 88 = 240 and y = 120 + 80 - 20 = 180.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.TopLeft, 100, 120)]
    [InlineData(TextAlign.Center, 170, 150)]
    [InlineData(TextAlign.BottomRight, 240, 180)]
    public void Text_is_placed_by_its_alignment(TextAlign align, float x, float y)
    {
        // "abcdefgh" at size 20 measures 8 x 11 = 88 wide; the box is 228 x 80 at screen (100, 120).
        var f = new UIFixture();
        var text = UIFixture.Box(f.Root, "label", 100, 340, 228, 80).Object.AddComponent<UIText>();
        text.Text = "abcdefgh";
        text.FontSize = 20;
        text.Alignment = align;

        var drawn = Assert.Single(f.Draw().Texts);

        Assert.Equal(x, drawn.X, 2);
        Assert.Equal(y, drawn.Y, 2);
    }

    [Fact]
    public void Text_scales_with_the_canvas()
    {
        // Twice the reference size of 960 x 540 on both axes, so font size 20 is drawn at 40.
        var f = new UIFixture(1920, 1080);
        var text = UIBuild.Text(f.Root, "t", "ロビーに接続中・・・", 20);
        var drawn = Assert.Single(f.Draw().Texts);
        Assert.Equal(40f, drawn.Size);
        Assert.Equal("ロビーに接続中・・・", drawn.Text);
        Assert.Equal(text.Color, drawn.Color);
    }

    [Fact]
    public void Word_wrap_breaks_long_lines_to_the_width()
    {
        var f = new UIFixture();
        var text = UIFixture.Box(f.Root, "t", 0, 0, 120, 200).Object.AddComponent<UIText>();
        text.FontSize = 20;
        text.WordWrap = true;
        // At 11 per letter, "one two" takes 77 of the 120 and adding "three" would make 143, so
        // the line breaks there. "three four" fits with 110, and the line feed puts "five" on its
        // own line.
        text.Text = "one two three four\nfive";

        var lines = f.Draw().Texts.Select(t => t.Text).ToList();

        Assert.Equal(["one two", "three four", "five"], lines);
    }

    /// <summary>
    /// Without a space to break at, a line takes as many characters as fit. Two Latin letters take
    /// 22 of 30 and a third would make 33; two emoji would take 80 of 45.
    /// </summary>
    [Theory]
    [InlineData("ロビーに接続中・・・", 100, new[] { "ロビーに接", "続中・・・" })]
    [InlineData("😀😀😀", 45, new[] { "😀", "😀", "😀" })]   // a pair (40 wide here) is never split
    [InlineData("abcdefghij", 30, new[] { "ab", "cd", "ef", "gh", "ij" })]
    public void Text_without_spaces_wraps_between_characters(string content, float width, string[] expected)
    {
        var f = new UIFixture();
        var text = UIFixture.Box(f.Root, "t", 0, 0, width, 200).Object.AddComponent<UIText>();
        text.FontSize = 20;
        text.WordWrap = true;
        text.Text = content;
        Assert.Equal(expected, f.Draw().Texts.Select(t => t.Text));
    }

    [Fact]
    public void Scroll_view_clips_its_content_while_drawing()
    {
        var f = new UIFixture();
        var holder = UIFixture.Box(f.Root, "holder", 0, 0, 400, 200);
        var view = UIBuild.ScrollView(holder.Object, "view", Color.Black);
        UIBuild.Text(view.Content!.Object, "row", "row text").GetComponent<UIRect>()!.SizeDelta = new Vector2(0, 30);

        var calls = f.Draw().Calls;

        // The holder is 200 high at the bottom of the screen, so the clip starts at y = 540 - 200
        // = 340.
        int clip = calls.IndexOf("clip 0,340,400,200");
        // IndexOf gives -1 for a missing call, and the next check would then pass without any
        // clip. The message lists the recorded calls.
        Assert.True(clip >= 0, string.Join(" | ", calls));
        Assert.True(calls.IndexOf("text row text") > clip);
        Assert.True(calls.IndexOf("unclip") > calls.IndexOf("text row text"));
    }

    [Fact]
    public void Disabled_canvas_draws_nothing()
    {
        var f = new UIFixture();
        UIBuild.Text(f.Root, "t", "x");
        f.Canvas.Enabled = false;
        Assert.Empty(f.Draw().Texts);
        f.Canvas.Enabled = true;
        Assert.Single(f.Draw().Texts);
    }
}
