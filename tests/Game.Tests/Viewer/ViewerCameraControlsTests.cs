/*
 * Checks how the drawn controls and the orbit camera share one mouse. A pointer resting over a
 * control locks the camera and one resting over the view unlocks it, while a drag keeps the lock
 * state it began with until the button is released. The tests step a frame and then draw the
 * controls, in that order, before they read the lock.
 */
using System.Numerics;

namespace StreetPanic.Tests.Viewer;

public sealed class ViewerCameraControlsTests
{
    /// <summary>
    /// The layout is computed for a 960 by 540 screen, so these centres hit the buttons only while
    /// the test world draws at that size.
    /// </summary>
    private static Vector2 ModeButton(int index) => ViewerLayout.ModeButton(960, 540, index).Center;

    [Theory]
    [InlineData(1, EditCamera.ModeTargetMove)]
    [InlineData(2, EditCamera.ModeCameraZoom)]
    [InlineData(0, EditCamera.ModeRotate)]
    public void The_mode_buttons_choose_what_left_dragging_does_and_the_chosen_one_is_lit(int index, string mode)
    {
        using var w = new ViewerTestWorld();
        // No button sets this mode, so the click has to change it even in the row for the rotate
        // button.
        w.Camera.mode = "other";
        w.Click(ModeButton(index));
        Assert.Equal(mode, w.Camera.mode);

        // The pointer leaves the buttons first, so that the fill found below comes from the chosen
        // mode and not from hovering.
        w.Mouse.Position = new Vector2(480, 200);
        w.Step();
        w.DrawGui();
        var lit = w.Painter.Fills.Where(f => f.Color.B > 0.7f && f.Color.R < 0.3f).ToList();
        var rect = ViewerLayout.ModeButton(960, 540, index);
        Assert.Equal((rect.X, rect.Y), (Assert.Single(lit).X, lit[0].Y));
    }

    [Fact]
    public void Resting_the_mouse_over_the_controls_locks_the_camera_and_leaving_them_unlocks_it()
    {
        using var w = new ViewerTestWorld();
        // The points lie over the motion name's box, the Lip Sync button, the camera panel and a
        // mode button.
        foreach (var over in new[] { new Vector2(150, 25), new Vector2(900, 30), new Vector2(800, 400), ModeButton(1) })
        {
            w.Mouse.Position = over;
            w.Step();
            w.DrawGui();
            Assert.True(w.Camera.isMouseLocked, $"over {over}");
            w.Mouse.Position = new Vector2(480, 300);
            w.Step();
            w.DrawGui();
            Assert.False(w.Camera.isMouseLocked, $"after leaving {over}");
        }
    }

    [Fact]
    public void Clicking_a_button_with_a_shaking_hand_does_not_turn_the_camera()
    {
        using var w = new ViewerTestWorld();
        // Unlocked, this movement would turn the yaw by 3 degrees and the pitch by 2.4 in a single
        // frame.
        w.Mouse.Delta = new Vector2(3, -4);
        w.Click(new Vector2(300, 30));
        Assert.Equal((180f, 50f), (w.Camera.xRote, w.Camera.yRote));
    }

    [Fact]
    public void A_drag_that_began_over_the_view_goes_on_over_the_controls_and_one_that_began_over_them_stays_locked()
    {
        using var w = new ViewerTestWorld();
        w.Mouse.Position = new Vector2(480, 300);
        w.Step();
        w.DrawGui();
        w.Mouse.Left = true;
        w.Mouse.Delta = new Vector2(10, 0);
        w.Mouse.Position = new Vector2(800, 400); // onto the camera panel
        w.Step();
        w.DrawGui();
        w.Step();
        w.DrawGui();
        Assert.False(w.Camera.isMouseLocked);
        // Two frames of 10 pixels are one unit each, so the yaw turns twice by 10 degrees, from
        // 180 to 200.
        Assert.Equal(180f + 2 * 10f, w.Camera.xRote, 3);

        w.Mouse.Rest();
        w.Step();
        w.DrawGui(); // at rest over the panel: locked
        Assert.True(w.Camera.isMouseLocked);
        w.Mouse.Left = true;
        w.Mouse.Delta = new Vector2(10, 0);
        w.Mouse.Position = new Vector2(480, 300); // dragged off the panel into the view
        w.Step();
        w.DrawGui();
        w.Step();
        Assert.True(w.Camera.isMouseLocked);
        // The yaw is still 200 from the first drag: an unlock is ignored while the left button is
        // held, even with the pointer over the view.
        Assert.Equal(200f, w.Camera.xRote, 3);

        w.Mouse.Rest();
        w.Step();
        w.DrawGui();
        Assert.False(w.Camera.isMouseLocked);
    }
}
