/*
 * Translates raylib gamepad input into the engine's terms, buttons through a fixed table of pairs
 * and analog triggers through a rescale, with no changing state, so calls can come in any order.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Which window-library gamepad button stands for each engine <see cref="GamepadButton"/>.</summary>
public static class GamepadMap
{
    /// <summary>
    /// Face buttons are paired by position rather than printed letter: South is the lowest of the
    /// right-hand four. raylib's LeftTrigger1 and RightTrigger1 are the shoulder buttons; the
    /// analog triggers have no pair here and go through Trigger, where a raw 0 (half pulled) gives
    /// 0.5.
    /// </summary>
    private static readonly (Engine.GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] s_buttons =
    [
        (Engine.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Engine.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Engine.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Engine.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Engine.GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Engine.GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Engine.GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Engine.GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Engine.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (Engine.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (Engine.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Engine.GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
    ];

    /// <summary>
    /// A read-only view over the one table, so walking it allocates nothing and callers cannot
    /// change a pair through it.
    /// </summary>
    public static ReadOnlySpan<(Engine.GamepadButton Button, Raylib_cs.GamepadButton Raylib)> Buttons => s_buttons;

    /// <summary>A trigger as the window library reports it (-1 released .. 1 pulled) as 0..1.</summary>
    public static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
