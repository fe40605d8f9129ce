/*
 * Checks the viewer's orbit camera, which keeps a yaw (xRote), a pitch (yRote) and a distance
 * around a target and turns mouse movement into changes of these. A test sets fields of the fake
 * mouse and steps a frame; the fields keep their values over further frames until they are changed
 * or Rest is called. The mode chooses what the left button does, while the right button, the
 * middle button and the wheel work in any mode, and a mouse lock stops left dragging. The last
 * class covers the two pitches at which the camera looks straight down or up.
 */
using System.Numerics;
using Engine;

namespace StreetPanic.Tests.Viewer;

public sealed class EditCameraTests
{
    /// <summary>
    /// The inverse of the sensitivity is the movement that the axis reports as 1, so tests can
    /// speak in axis units. By the axis test below, 20 pixels read as 2, which makes 10 pixels a
    /// unit, and 3 notches read as 0.3, which makes 10 notches a unit.
    /// </summary>
    private const float PixelsPerUnit = 1f / ViewerInputAxes.MouseSensitivity;
    private const float NotchesPerUnit = 1f / ViewerInputAxes.WheelSensitivity;

    [Fact]
    public void The_camera_starts_behind_and_above_the_target_on_its_orbit_and_looks_at_it()
    {
        using var w = new ViewerTestWorld();
        var cam = w.Camera;
        Assert.Equal((EditCamera.ModeRotate, 180f, 50f, 5f, false), (cam.mode, cam.xRote, cam.yRote, cam.distance, cam.isMouseLocked));
        // The offset of 5 along -Z is turned by pitch 50 and yaw 180. That gives a height of 5 sin
        // 50 = 3.83 above the target's 0.95, about 4.78, and a Z of 5 cos 50 = 3.21, which is
        // where the bounds of 4 and 3 below come from.
        var expected = ViewerScene.TargetPosition + MathX.Rotate(MathX.Euler(50f, 180f, 0f), new Vector3(0, 0, -5f));
        AssertNear(expected, cam.Object.Position);
        // Yaw 180 puts the camera on the side the character faces (+Z), above it.
        Assert.True(cam.Object.Position.Z > 3f && cam.Object.Position.Y > 4f, $"{cam.Object.Position}");
        AssertNear(Vector3.Normalize(ViewerScene.TargetPosition - cam.Object.Position), cam.Object.Forward);
    }

    [Fact]
    public void One_unit_of_wheel_up_brings_the_camera_2_5_closer_in_the_next_frame()
    {
        using var w = new ViewerTestWorld();
        w.Mouse.WheelNotches = NotchesPerUnit;
        w.Step();
        // Without the rest, the second step would scroll again and take the distance from 2.5 down
        // to the near limit of 1.5.
        w.Mouse.Rest();
        Assert.Equal(2.5f, w.Camera.distance, 4);
        // The frame of the scroll still placed the camera at the old distance; the next one uses the new.
        Assert.Equal(5f, Vector3.Distance(w.Camera.Object.Position, ViewerScene.TargetPosition), 3);
        w.Step();
        Assert.Equal(2.5f, Vector3.Distance(w.Camera.Object.Position, ViewerScene.TargetPosition), 3);
    }

    /// <summary>
    /// The distance is 5 - 2.5 * units, then clamped: 3 units give -2.5 and stop at 1.5, -1 gives
    /// 7.5, and -6 gives 20 and stops at 10.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.5f)]     // scrolled far in: stops at the near limit
    [InlineData(-1f, 7.5f)]
    [InlineData(-6f, 10f)]     // scrolled far out: stops at the far limit
    public void The_wheel_zooms_between_1_5_and_10(float units, float expected)
    {
        using var w = new ViewerTestWorld();
        w.Mouse.WheelNotches = units * NotchesPerUnit;
        w.Step();
        Assert.Equal(expected, w.Camera.distance, 4);
    }

    /// <summary>
    /// The pitch is 50 - 6 * units, then clamped: 30 units would give -130 and stop at -90, and -30
    /// would give 230 and stop at 90.
    /// </summary>
    [Theory]
    [InlineData(1f, 44f)]       // one unit up lowers the pitch by 6 degrees
    [InlineData(-2f, 62f)]
    [InlineData(30f, -90f)]     // stops at -90
    [InlineData(-30f, 90f)]     // and at 90
    public void Dragging_up_with_the_left_button_lowers_the_pitch_by_6_degrees_per_unit(float unitsUp, float expectedPitch)
    {
        using var w = new ViewerTestWorld();
        w.Mouse.Left = true;
        // Screen Y grows downwards, so an upward drag is a negative delta.
        w.Mouse.Delta = new Vector2(0, -unitsUp * PixelsPerUnit);
        w.Step();
        Assert.Equal(expectedPitch, w.Camera.yRote, 3);
        Assert.Equal(180f, w.Camera.xRote, 3);
    }

    [Fact]
    public void Dragging_sideways_turns_the_yaw_10_degrees_per_unit_without_wrapping()
    {
        using var w = new ViewerTestWorld();
        w.Mouse.Left = true;
        w.Mouse.Delta = new Vector2(5 * PixelsPerUnit, 0);
        // The delta stays set, so each of the five frames turns by 5 units * 10 degrees = 50, 250
        // in all. The yaw is kept as 430 and not brought back to 70.
        w.Step(5);
        Assert.Equal(180f + 250f, w.Camera.xRote, 2);
        var expected = ViewerScene.TargetPosition + MathX.Rotate(MathX.Euler(50f, 430f, 0f), new Vector3(0, 0, -5f));
        // The camera already stands at the new yaw after the frame that turned it, unlike a wheel
        // change, which moves it one frame later.
        AssertNear(expected, w.Camera.Object.Position);
    }

    [Theory]
    [InlineData(2f, 0.95f - 1f)]   // dragged up two units: the target goes down by one
    [InlineData(-1f, 0.95f + 0.5f)]
    public void Dragging_with_the_middle_button_moves_the_target_by_half_the_vertical_movement(float unitsUp, float expectedHeight)
    {
        using var w = new ViewerTestWorld();
        var target = w.Camera.target!;
        w.Mouse.Middle = true;
        // The 7 units sideways must have no effect: the target's X stays 0, and yaw, pitch and
        // distance keep their starting values.
        w.Mouse.Delta = new Vector2(7 * PixelsPerUnit, -unitsUp * PixelsPerUnit);
        w.Step();
        AssertNear(new Vector3(0, expectedHeight, 0), target.Position);
        Assert.Equal((180f, 50f, 5f), (w.Camera.xRote, w.Camera.yRote, w.Camera.distance));
    }

    [Fact]
    public void The_target_moves_along_its_own_up_axis()
    {
        using var w = new ViewerTestWorld();
        var target = w.Camera.target!;
        // Rolled by 90 degrees, the target's own up axis lies along the world's X axis, so a move
        // along the world's up would end elsewhere. The first argument, 3, adds nothing; the
        // second, 1, moves the target by -0.5.
        target.Rotation = MathX.Euler(0f, 0f, 90f);
        w.Camera.TargetMove(3f, 1f);
        AssertNear(ViewerScene.TargetPosition + MathX.Rotate(target.Rotation, new Vector3(0, -0.5f, 0)), target.Position);
    }

    /// <summary>
    /// Both axes are added and halved: the distance is 5 - 0.5 * (right + up). For (-2, -1) that is
    /// 6.5; for (20, 0) it is -5, which stops at the near limit of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 4.5f)]
    [InlineData(1f, 1f, 4f)]
    [InlineData(-2f, -1f, 6.5f)]
    [InlineData(20f, 0f, 1.5f)]
    public void Dragging_with_the_right_button_zooms_by_both_axes(float unitsRight, float unitsUp, float expected)
    {
        using var w = new ViewerTestWorld();
        w.Mouse.Right = true;
        w.Mouse.Delta = new Vector2(unitsRight * PixelsPerUnit, -unitsUp * PixelsPerUnit);
        w.Step();
        Assert.Equal(expected, w.Camera.distance, 4);
        Assert.Equal(50f, w.Camera.yRote);
    }

    /// <summary>
    /// Each row drags one unit up and changes one value at most: pitch 50 - 6 = 44, target height
    /// 0.95 - 0.5 = 0.45, or distance 5 - 0.5 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(EditCamera.ModeRotate, 44f, 5f, 0.95f)]
    [InlineData(EditCamera.ModeTargetMove, 50f, 5f, 0.45f)]
    [InlineData(EditCamera.ModeCameraZoom, 50f, 4.5f, 0.95f)]
    [InlineData("spin", 50f, 5f, 0.95f)]   // any other mode: the left button does nothing
    public void The_mode_decides_what_left_dragging_does(string mode, float pitch, float distance, float targetHeight)
    {
        using var w = new ViewerTestWorld();
        w.Camera.mode = mode;
        w.Mouse.Left = true;
        w.Mouse.Delta = new Vector2(0, -1 * PixelsPerUnit);
        w.Step();
        Assert.Equal(pitch, w.Camera.yRote, 3);
        Assert.Equal(distance, w.Camera.distance, 3);
        Assert.Equal(targetHeight, w.Camera.target!.Position.Y, 3);
    }

    [Fact]
    public void With_an_unknown_mode_the_right_and_middle_buttons_and_the_wheel_still_work()
    {
        using var w = new ViewerTestWorld();
        w.Camera.mode = "spin";
        w.Mouse.Right = true;
        w.Mouse.Middle = true;
        w.Mouse.Delta = new Vector2(0, -2 * PixelsPerUnit);
        w.Mouse.WheelNotches = -1 * NotchesPerUnit;
        // One frame applies all three inputs: the right drag takes 1 off the distance, the wheel
        // adds 2.5 for 6.5 in total, and the middle drag lowers the target to -0.05, with no floor
        // at 0.
        w.Step();
        Assert.Equal(5f - 1f + 2.5f, w.Camera.distance, 3); // dragged up: closer; wheel down: farther
        Assert.Equal(0.95f - 1f, w.Camera.target!.Position.Y, 3);
    }

    [Fact]
    public void The_mode_operations_set_the_mode()
    {
        using var w = new ViewerTestWorld();
        w.Camera.ModeMove();
        // The literal strings are compared here instead of the constants, so a changed constant
        // value shows up as a failure.
        Assert.Equal("move", w.Camera.mode);
        w.Camera.ModeZoom();
        Assert.Equal("zoom", w.Camera.mode);
        w.Camera.ModeRote();
        Assert.Equal("rote", w.Camera.mode);
    }

    [Fact]
    public void A_locked_mouse_leaves_the_camera_alone_under_the_left_button_and_an_unlock_waits_for_its_release()
    {
        using var w = new ViewerTestWorld();
        w.Camera.MouseLock(true);
        w.Mouse.Left = true;
        w.Mouse.Delta = new Vector2(PixelsPerUnit, -PixelsPerUnit);
        w.Step();
        Assert.Equal((180f, 50f), (w.Camera.xRote, w.Camera.yRote));

        w.Camera.MouseLock(false); // ignored: the left button is held
        Assert.True(w.Camera.isMouseLocked);
        w.Step();
        Assert.Equal(50f, w.Camera.yRote);

        // An unlock is accepted only with the left button up, so the release is stepped through a
        // frame before the second attempt.
        w.Mouse.Rest();
        w.Step();
        w.Camera.MouseLock(false);
        Assert.False(w.Camera.isMouseLocked);
        w.Mouse.Left = true;
        w.Mouse.Delta = new Vector2(0, -PixelsPerUnit);
        w.Step();
        Assert.Equal(44f, w.Camera.yRote, 3);
    }

    /// <summary>
    /// Just one turn is removed, and only strictly beyond 360: 725 becomes 365 and is clamped to
    /// 90, where full wrapping would have given 5.
    /// </summary>
    [Theory]
    [InlineData(370f, -90f, 90f, 10f)]
    [InlineData(-370f, -90f, 90f, -10f)]
    [InlineData(725f, -90f, 90f, 90f)]     // one turn taken off, then clamped
    [InlineData(-725f, -90f, 90f, -90f)]
    [InlineData(45f, -90f, 90f, 45f)]
    [InlineData(360f, 0f, 400f, 360f)]     // exactly one turn is kept
    [InlineData(-100f, -90f, 90f, -90f)]
    public void ClampAngle_takes_one_turn_off_beyond_360_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, EditCamera.ClampAngle(angle, min, max), 4);
    }

    [Theory]
    [InlineData(ViewerInputAxes.MouseX, 20f, 0f, 0f, 2f)]
    [InlineData(ViewerInputAxes.MouseY, 0f, 20f, 0f, -2f)]   // screen pixels grow downwards; the axis grows upwards
    [InlineData(ViewerInputAxes.MouseScrollWheel, 0f, 0f, 3f, 0.3f)]
    [InlineData("Horizontal", 20f, 20f, 3f, 0f)]
    public void The_mouse_axes_read_the_frame_s_movement_and_wheel(string axis, float dx, float dy, float notches, float expected)
    {
        var input = new InputState { MouseDelta = new Vector2(dx, dy), WheelDelta = notches };
        Assert.Equal(expected, ViewerInputAxes.GetAxis(input, axis), 5);
    }

    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers the three components
    /// together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

/// <summary>
/// At a pitch of exactly 90 or -90 the view is parallel to the world's up axis, which then no
/// longer fixes where the camera's right points. These cases hold the camera to the heading it had
/// a tenth of a degree earlier.
/// </summary>
public sealed class EditCameraPitchLimitTests
{
    [Theory]
    [InlineData(90f, 89.9f)]
    [InlineData(-90f, -89.9f)]
    public void At_the_pitch_limit_the_view_keeps_the_heading_it_had_just_before(float limit, float before)
    {
        using var w = new ViewerTestWorld();
        w.Camera.yRote = before;
        w.Step();
        // The right axis is read before the pitch goes to the limit, because the next step turns
        // the same object.
        var rightBefore = w.Camera.Object.Right;
        w.Camera.yRote = limit;
        w.Step();
        var cam = w.Camera.Object;
        // A dot product above 0.99 allows about 8 degrees of difference; a view that flipped round
        // would give about -1.
        Assert.True(Vector3.Dot(rightBefore, cam.Right) > 0.99f, $"right {rightBefore} became {cam.Right}");
        var toTarget = Vector3.Normalize(ViewerScene.TargetPosition - cam.Position);
        Assert.True(Vector3.Dot(toTarget, cam.Forward) > 0.999f, $"forward {cam.Forward}, target along {toTarget}");
    }
}
