namespace Engine;

/// <summary>
/// The buttons of a gamepad by where they sit, not by what is printed on them: the four face buttons as compass
/// points, the d-pad, the shoulder buttons and the two small buttons in the middle.
/// </summary>
public enum GamepadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder,
    /// <summary>The right one of the two middle buttons (the menu button).</summary>
    Start,
    /// <summary>The left one of the two middle buttons.</summary>
    Back,
}

/// <summary>
/// The analogue inputs of a gamepad. Sticks run from -1 to 1 with x to the right and y upwards (pushed away
/// from the player is +1); triggers run from 0 (released) to 1 (fully pulled).
/// </summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}
