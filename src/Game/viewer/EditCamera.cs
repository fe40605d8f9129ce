using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>
/// The viewer's orbit camera, on the object named "Main Camera": it circles <see cref="target"/> at
/// <see cref="distance"/>, turned by <see cref="xRote"/> (yaw) and <see cref="yRote"/> (pitch), and looks at it.
/// Left-button dragging rotates, raises the target or zooms by <see cref="mode"/> (unless the mouse is locked
/// over the controls), the right button zooms, the middle button raises or lowers the target, the wheel zooms.
/// It runs after every other per-frame step, so the camera is placed after the model has moved.
/// </summary>
public sealed class EditCamera : Component
{
    public const string ModeRotate = "rote";
    public const string ModeTargetMove = "move";
    public const string ModeCameraZoom = "zoom";

    public const float MinDistance = 1.5f;
    public const float MaxDistance = 10f;
    /// <summary>The wheel zooms this many times faster than a drag.</summary>
    public const float WheelZoomFactor = 5f;
    /// <summary>Target movement per unit of vertical mouse movement (fixed; not <see cref="moveSpeed"/>).</summary>
    public const float TargetMoveFactor = 0.5f;

    public const int LeftButton = 0;
    public const int RightButton = 1;
    public const int MiddleButton = 2;

    public string mode = ModeRotate;
    public SceneObject? target;
    public float xRote = 180f;
    public float yRote = 50f;
    public float distance = 5f;
    public float xSpeed = 10f;
    public float ySpeed = 6f;
    public float moveSpeed = 0.5f;
    public float movX;
    public float movY;
    public float wheel;
    public float yMinLimit = -90f;
    public float yMaxLimit = 90f;
    public bool isMouseLocked;

    public void ModeRote() => mode = ModeRotate;
    public void ModeMove() => mode = ModeTargetMove;
    public void ModeZoom() => mode = ModeCameraZoom;

    /// <summary>Locks or unlocks left-button dragging; an unlock waits while the left button is held.</summary>
    public void MouseLock(bool flag)
    {
        if (!flag && HasWorld && World.Input.MouseButtons[LeftButton]) return;
        isMouseLocked = flag;
    }

    protected override void OnLateFrame()
    {
        var input = World.Input;
        movX = ViewerInputAxes.GetAxis(input, ViewerInputAxes.MouseX);
        movY = ViewerInputAxes.GetAxis(input, ViewerInputAxes.MouseY);
        wheel = ViewerInputAxes.GetAxis(input, ViewerInputAxes.MouseScrollWheel);

        if (!isMouseLocked && input.MouseButtons[LeftButton])
        {
            switch (mode)
            {
                case ModeRotate: CameraRotate(movX, movY); break;
                case ModeTargetMove: TargetMove(movX, movY); break;
                case ModeCameraZoom: CameraZoom(movX, movY); break;
            }
        }
        if (input.MouseButtons[RightButton]) CameraZoom(movX, movY);
        if (input.MouseButtons[MiddleButton]) TargetMove(movX, movY);

        PlaceCamera();
        // The wheel's change of distance shows in the next frame's placement.
        CameraZoom(wheel * WheelZoomFactor, 0f);
    }

    /// <summary>Puts the camera on its orbit around the target and turns it to the target.</summary>
    public void PlaceCamera()
    {
        if (target is null) return;
        var rotation = MathX.Euler(yRote, xRote, 0f);
        var focus = target.Position;
        Object.Rotation = rotation;
        Object.Position = focus + MathX.Rotate(rotation, new Vector3(0f, 0f, -distance));
        // Straight above or below the target world up gives no heading, and looking at it would spin the view
        // half a turn at the pitch limit; the orbit rotation already faces the target there.
        var toTarget = focus - Object.Position;
        if (Vector3.Cross(toTarget, MathX.Up).LengthSquared() > ParallelEpsilon * toTarget.LengthSquared()) Object.LookAt(focus, MathX.Up);
    }

    private const float ParallelEpsilon = 1e-8f;

    public void CameraRotate(float x, float y)
    {
        xRote += x * xSpeed;
        yRote = ClampAngle(yRote - y * ySpeed, yMinLimit, yMaxLimit);
    }

    /// <summary>Raises or lowers the target along its own up axis; x is not used.</summary>
    public void TargetMove(float x, float y)
    {
        _ = x;
        if (target is null) return;
        target.Position += MathX.Rotate(target.Rotation, new Vector3(0f, y * -TargetMoveFactor, 0f));
    }

    public void CameraZoom(float x, float y)
    {
        distance = Math.Clamp(distance - moveSpeed * x - moveSpeed * y, MinDistance, MaxDistance);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle > 360f) angle -= 360f;
        if (angle < -360f) angle += 360f;
        return Math.Clamp(angle, min, max);
    }
}
