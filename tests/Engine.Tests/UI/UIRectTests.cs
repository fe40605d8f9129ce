using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIRectTests
{
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rectangle in a 200 x 100 parent at (10, 20)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40, 20), new Rect(90, 60, 40, 20) },
        { new(0, 0), new(0, 0), new(0, 0), new(5, 6), new(40, 20), new Rect(15, 26, 40, 20) },
        { new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(40, 20), new Rect(165, 95, 40, 20) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(10, 20, 200, 100) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(20, 25, 180, 90) },
        { new(0, 1), new(1, 1), new(0.5f, 1f), new(0, -10), new(0, 30), new Rect(10, 80, 200, 30) },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var rect = new SceneObject("r").AddComponent<UIRect>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.AnchoredPosition = pos;
        rect.SizeDelta = size;

        var r = rect.ComputeRect(new Rect(10, 20, 200, 100));

        Assert.Equal(expected.X, r.X, 3);
        Assert.Equal(expected.Y, r.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3);
        Assert.Equal(expected.Height, r.Height, 3);
    }

    [Fact]
    public void Stretch_with_margins_insets_each_side()
    {
        var f = new UIFixture();
        var rect = UIBuild.Rect(f.Root, "panel").Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Rect(10, 20, 920, 480), rect.CanvasRect);
        // Screen pixels put y downwards: the top margin becomes the screen y.
        Assert.Equal(new Rect(10, 40, 920, 480), rect.ScreenRect);
    }

    [Theory]
    [InlineData(960, 540, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 2f)]
    [InlineData(1920, 540, 1f, 1f)]   // matching height ignores the wider screen
    [InlineData(1920, 540, 0f, 2f)]   // matching width follows it
    [InlineData(480, 270, 0.5f, 0.5f)]
    public void Canvas_scales_the_reference_layout_to_the_screen(int width, int height, float match, float scale)
    {
        var f = new UIFixture(width, height);
        f.Canvas.ScaleMode = UIScaleMode.MatchWidthOrHeight;
        f.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, f.Canvas.Scale, 3);
        Assert.Equal(width / scale, f.Canvas.RootRect.Width, 2);
    }

    [Theory]
    [InlineData(960, 540, 1f, 960, 540)]
    [InlineData(3840, 2160, 4f, 960, 540)]
    [InlineData(640, 480, 2f / 3f, 960, 720)]     // 4:3: the canvas grows taller, never narrower than the layout
    [InlineData(800, 600, 5f / 6f, 960, 720)]
    [InlineData(2560, 1080, 2f, 1280, 540)]       // a wide screen: a wider canvas
    public void Fitting_keeps_the_whole_reference_area_on_screen(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        var f = new UIFixture(width, height);
        Assert.Equal(UIScaleMode.Fit, f.Canvas.ScaleMode);
        Assert.Equal(scale, f.Canvas.Scale, 4);
        Assert.Equal(new Vector2(canvasWidth, canvasHeight), f.Canvas.RootRect.Size);
        // A box placed from the centre into the reference layout's lower-left corner lands inside the screen.
        var corner = UIBuild.Rect(f.Root, "corner", UIBuild.Center, new Vector2(-470, -260), new Vector2(20, 20)).ScreenRect;
        Assert.True(corner.X >= -0.01f && corner.YMax <= height + 0.01f, $"{corner}");
    }

    [Theory]
    [InlineData(960, 540, 480, 270, 0, 0)]      // screen centre is the pivot of a centred area
    [InlineData(960, 540, 580, 220, 100, 50)]   // right and up
    [InlineData(960, 540, 0, 540, -480, -270)]  // bottom-left screen corner
    [InlineData(1920, 1080, 1160, 440, 100, 50)] // a scaled screen converts pixels back to UI units
    public void Screen_point_to_local_is_relative_to_the_pivot_with_y_up(int width, int height, float sx, float sy, float lx, float ly)
    {
        var f = new UIFixture(width, height);
        var area = UIBuild.Rect(f.Root, "touch");

        Assert.True(area.ScreenPointToLocal(new Vector2(sx, sy), out var local));

        Assert.Equal(lx, local.X, 2);
        Assert.Equal(ly, local.Y, 2);
    }

    [Fact]
    public void Floating_stick_follows_the_finger_through_local_coordinates()
    {
        // The stick base is anchored at the touch area's pivot; its anchored position is a local point of the area.
        var f = new UIFixture();
        var area = UIBuild.Rect(f.Root, "touch");
        var stick = UIBuild.Rect(area.Object, "stick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140));
        var knob = UIBuild.Rect(stick.Object, "knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));

        area.ScreenPointToLocal(new Vector2(200, 400), out var at);
        stick.AnchoredPosition = at;
        Assert.Equal(new Vector2(200, 400), stick.ScreenRect.Center);

        knob.ScreenPointToLocal(new Vector2(250, 380), out var offset);
        Assert.Equal(new Vector2(50, 20), offset);
    }

    [Fact]
    public void Rectangle_outside_a_canvas_cannot_convert_points()
    {
        var rect = new SceneObject("loose").AddComponent<UIRect>();
        Assert.False(rect.ScreenPointToLocal(new Vector2(1, 1), out _));
    }
}
