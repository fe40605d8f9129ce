using Engine;

namespace StreetPanic;

/// <summary>
/// The viewer's named mouse axes, read from this frame's input: "Mouse X" and "Mouse Y" are the mouse movement
/// (one unit per ten pixels, "Mouse Y" positive upwards), "Mouse ScrollWheel" the wheel (one unit per ten notches,
/// positive when scrolled up, away from the user).
/// </summary>
public static class ViewerInputAxes
{
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";

    /// <summary>Axis units per pixel of mouse movement.</summary>
    public const float MouseSensitivity = 0.1f;
    /// <summary>Axis units per notch of the wheel.</summary>
    public const float WheelSensitivity = 0.1f;

    /// <summary>The axis value this frame; 0 for a name that is not an axis.</summary>
    public static float GetAxis(InputState input, string axis)
    {
        ArgumentNullException.ThrowIfNull(input);
        return axis switch
        {
            MouseX => input.MouseDelta.X * MouseSensitivity,
            // Screen pixels grow downwards; the axis grows upwards.
            MouseY => -input.MouseDelta.Y * MouseSensitivity,
            MouseScrollWheel => input.WheelDelta * WheelSensitivity,
            _ => 0f,
        };
    }
}
