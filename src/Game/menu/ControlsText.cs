/*
 * Keeps the wording as constants: ControlsLayout sets each heading and body in a column, and
 * ControlsHintLayout draws the hint in its band. Nothing ties the text to the input code, so a
 * changed key, such as Escape in GameMenu.OnFrame, needs its lines changed here too.
 */
namespace StreetPanic;

/// <summary>What the controls panel and the first game's hint say, device by device.</summary>
public static class ControlsText
{
    public const string KeyboardHeading = "Keyboard";
    public const string Keyboard =
        "W A S D or arrows: move\n" +
        "Space: swing\n" +
        "Esc: menu\n" +
        "F11: full screen\n" +
        "F1 or `: log viewer\n" +
        "In menus: Tab or arrows, Enter, Esc";

    public const string PointerHeading = "Mouse or touch";
    /// <summary>
    /// The first line is longer than a column and relies on the panel's word wrap.
    /// </summary>
    public const string Pointer =
        "Press anywhere and drag: the stick appears under the finger and steers\n" +
        "Red button: swing";

    public const string GamepadHeading = "Gamepad";
    public const string Gamepad =
        "Left stick: move\n" +
        "A (lower button) or right trigger: swing\n" +
        "Start: menu\n" +
        "In menus: d-pad, A to press, B to go back";

    /// <summary>The first game's hint: the essentials on four lines.</summary>
    public const string Hint =
        "Move: W A S D / arrows, or press and drag anywhere\n" +
        "Swing: Space or the red button\n" +
        "Gamepad: left stick, A or right trigger, Start\n" +
        "Esc: menu, with Controls to see this again";
}
