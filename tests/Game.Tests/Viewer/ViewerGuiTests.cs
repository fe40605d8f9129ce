/*
 * Checks the viewer's on-screen controls through a painter that records fills and texts, and
 * through simulated mouse clicks. The layout is compared in screen pixels at two sizes. A click
 * only sets the animation parameter, and the shown motion follows some frames later when the model
 * has changed state, so the click tests wait for that result.
 */
using System.Numerics;
using Engine.Rendering;

namespace StreetPanic.Tests.Viewer;

public sealed class ViewerGuiTests
{
    /// <summary>
    /// Points inside the button rectangles checked below: Back spans X 10 to 65 and Next X 275 to
    /// 330, both Y 20 to 40.
    /// </summary>
    private static readonly Vector2 Back = new(30, 30), Next = new(300, 30);

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1281, 721)]  // odd height: the panel's middle is the integer half
    public void The_controls_sit_at_their_screen_pixels(int width, int height)
    {
        using var w = new ViewerTestWorld();
        w.Painter.ScreenWidth = width;
        w.Painter.ScreenHeight = height;
        w.DrawGui();
        var p = w.Painter;
        // Integer division: a height of 721 gives 360, not 360.5, and the panel and its texts are
        // placed from that.
        int middle = height / 2;

        Assert.Contains(p.Fills, f => (f.X, f.Y, f.W, f.H) == (70, 15, 200, 25));
        Assert.Contains(p.Fills, f => (f.X, f.Y, f.W, f.H) == (10, 20, 55, 20));
        Assert.Contains(p.Fills, f => (f.X, f.Y, f.W, f.H) == (275, 20, 55, 20));
        Assert.Contains(p.Fills, f => (f.X, f.Y, f.W, f.H) == (width - 100, 20, 95, 20));
        // The panel is 250 wide but starts 220 from the right edge, so its last 30 pixels lie off
        // the screen; the title is still centred in the full 250.
        Assert.Contains(p.Fills, f => (f.X, f.Y, f.W, f.H) == (width - 220, middle + 50, 250, 150));

        // The motion name sits middle-left in its box; the panel title top-centre in the panel.
        var name = p.Text("Greeting");
        Assert.Equal(70 + 4, name.X, 2);
        Assert.Equal(15 + (25 - name.Size) / 2, name.Y, 2);
        var title = p.Text("Camera Control");
        Assert.Equal(width - 220 + (250 - HeadlessPainter.EstimateWidth("Camera Control", title.Size)) / 2, title.X, 2);
        Assert.Equal(middle + 50 + 4, title.Y, 2);

        string[] help = ["Mouse LeftDrag : Camrera Rotate", "Wheel Scroll : Camrera Zoom", "Mouse WheelDrag : Camrera Move"];
        // The help lines start 10 pixels into the panel and 30 below its top, 30 apart: at height
        // 540 their Y values are 350, 380 and 410.
        for (int i = 0; i < help.Length; i++)
            Assert.Equal((width - 210f, middle + 80f + 30 * i), (p.Text(help[i]).X, p.Text(help[i]).Y));
        foreach (var caption in new[] { "Back", "Next", "Lip Sync", "Rotate", "Move", "Zoom" }) p.Text(caption);
    }

    [Fact]
    public void Clicking_Next_and_Back_steps_the_shown_motion_once_the_model_has_moved_on()
    {
        using var w = new ViewerTestWorld();
        w.Click(Next);
        // Either outcome is accepted, since the press may still be held or may already have been
        // released with the index moved on.
        Assert.True(w.Machine.GetBool(CoolPivraEdit.ANIMPARAM_NEXT) || w.Viewer.currentMotion == 1);
        w.StepUntil(() => w.Viewer.currentMotion == 1, "the second motion is shown");
        w.DrawGui();
        w.Painter.Text(CharacterAnimation.ViewerMotions[1]);

        w.Click(Back);
        w.StepUntil(() => w.Viewer.currentMotion == 0, "the first motion is shown again");
        w.Click(Back);
        w.StepUntil(() => w.Viewer.currentMotion == 2, "back past the first shows the third");
        w.DrawGui();
        w.Painter.Text(CharacterAnimation.ViewerMotions[2]);
    }

    [Fact]
    public void Clicking_Lip_Sync_starts_the_lip_sync_at_the_right_edge()
    {
        using var w = new ViewerTestWorld();
        w.Click(new Vector2(960 - 50, 30));
        w.StepUntil(() => w.Machine.GetCurrentStateInfo(1).IsName("Lipsync"), "the lip sync plays");
        // The release is awaited second because it comes only after the lip sync state has begun.
        w.StepUntil(() => !w.Machine.GetBool(CoolPivraEdit.ANIMPARAM_LIPSYNC), "the press is released");
    }

    [Fact]
    public void Pressing_a_button_and_letting_go_elsewhere_is_no_click()
    {
        using var w = new ViewerTestWorld();
        w.Mouse.Position = Next;
        w.Step();
        w.DrawGui();
        w.Mouse.Left = true;
        w.Step();
        w.DrawGui();
        w.Mouse.Position = new Vector2(480, 300);
        // The pointer moves away and the button goes up in the same frame, so the release is seen
        // outside the button that was pressed.
        w.Mouse.Left = false;
        w.Step();
        w.DrawGui();
        // Had the click counted, 60 frames would let it show as a bool still held or, once
        // released, as a moved index, so both are checked.
        w.Step(60);
        Assert.False(w.Machine.GetBool(CoolPivraEdit.ANIMPARAM_NEXT));
        Assert.Equal(0, w.Viewer.currentMotion);
    }
}
