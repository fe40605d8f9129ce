using System.Numerics;
using Raylib_cs;
using GamepadAxis = Engine.GamepadAxis;

namespace Engine.Desktop;

/// <summary>
/// Fills <see cref="World.Input"/> from the window at the start of every frame: the mouse as pointer 0, touch
/// points as pointers 1 and up, keys, typed characters, mouse buttons, movement and wheel, and the first
/// gamepad (logged when it is plugged in or out). A press and release that both happened since the last frame
/// still count as a press: keys through the library's queue of presses, mouse buttons through
/// <see cref="QuickClickCatcher"/>.
/// </summary>
public sealed class DesktopInput : IWorldSystem
{
    public int Order => SystemOrder.Input;

    /// <summary>Touch point n of the device is pointer n + TouchPointerBase, clear of the mouse's id.</summary>
    public const int TouchPointerBase = 1;
    private const int MaxTouches = 10;
    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly bool[] _queuedPresses = new bool[KeyMap.CodeLimit];
    private int _touchCount;
    private bool _gamepadSeen;

    public void Poll(World world)
    {
        QuickClickCatcher.Install();
        var input = world.Input;
        PollKeys(input);
        PollText(input);
        PollMouse(input);
        PollTouches(input);
        PollGamepad(input);
    }

    private void PollGamepad(InputState input)
    {
        const int pad = 0;
        bool available = Raylib.IsGamepadAvailable(pad);
        if (available != _gamepadSeen)
        {
            _gamepadSeen = available;
            Log.Info(available ? $"Gamepad: connected {Raylib.GetGamepadName_(pad)}" : "Gamepad: disconnected");
            input.SetGamepadConnected(available);
        }
        if (!available) return;
        foreach (var (button, rl) in GamepadMap.Buttons)
        {
            if (Raylib.IsGamepadButtonPressed(pad, rl)) { input.SetGamepadButton(button, false); input.SetGamepadButton(button, true); }
            input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(pad, rl));
        }
        // The window library's sticks point y downwards and its triggers rest at -1.
        input.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
        input.SetGamepadAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
        input.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
        input.SetGamepadAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, GamepadMap.Trigger(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger)));
        input.SetGamepadAxis(GamepadAxis.RightTrigger, GamepadMap.Trigger(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger)));
    }

    private void PollKeys(InputState input)
    {
        // raylib's up/down state misses a key pressed and released between two frames; its queue of presses
        // does not, so a quick tap still counts.
        for (int guard = 0; guard < 64; guard++)
        {
            int code = Raylib.GetKeyPressed();
            if (code <= 0) break;
            if (code < _queuedPresses.Length) _queuedPresses[code] = true;
        }
        foreach (var (key, rl) in KeyMap.Pairs)
        {
            bool down = Raylib.IsKeyDown(rl);
            if (Raylib.IsKeyPressed(rl) || _queuedPresses[(int)rl]) { input.SetKey(key, false); input.SetKey(key, true); }
            input.SetKey(key, down);
        }
        Array.Clear(_queuedPresses);
    }

    private static void PollText(InputState input)
    {
        for (int guard = 0; guard < 64; guard++)
        {
            int cp = Raylib.GetCharPressed();
            if (cp <= 0) break;
            if (cp < 0x10000) { if (!char.IsSurrogate((char)cp)) input.AddTyped((char)cp); }
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                input.AddTyped((char)(0xD800 + (v >> 10)));
                input.AddTyped((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    private static void PollMouse(InputState input)
    {
        var position = Raylib.GetMousePosition();
        input.MousePosition = position;
        input.MouseDelta = Raylib.GetMouseDelta();
        input.WheelDelta = Raylib.GetMouseWheelMove();
        bool leftPressed = false;
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b; // left, right, middle
            bool down = Raylib.IsMouseButtonDown(button);
            // Both asked every frame: the catcher's count must not carry a press over to a later frame.
            bool caught = QuickClickCatcher.TakePress(b);
            bool pressed = Raylib.IsMouseButtonPressed(button) || caught;
            if (pressed) { input.SetMouseButton(b, false); input.SetMouseButton(b, true); }
            input.SetMouseButton(b, down);
            if (b == 0) leftPressed = pressed;
        }
        bool leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (leftPressed && !leftDown)
            input.SetPointer(InputState.MousePointerId, position, true);
        input.SetPointer(InputState.MousePointerId, position, leftDown);
    }

    private void PollTouches(InputState input)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        var mouse = Raylib.GetMousePosition();
        // On desktop platforms raylib reports the pressed mouse as touch point 0; the mouse is pointer 0 already.
        if (count == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) &&
            Vector2.DistanceSquared(Raylib.GetTouchPosition(0), mouse) < 1f) count = 0;

        Span<int> seen = stackalloc int[MaxTouches];
        for (int i = 0; i < count; i++)
        {
            int id = TouchPointerBase + Math.Max(0, Raylib.GetTouchPointId(i));
            seen[i] = id;
            input.SetPointer(id, Raylib.GetTouchPosition(i), true);
        }
        // Touches that were down last frame and are gone now are lifted where they last were.
        for (int k = 0; k < _touchCount; k++)
        {
            int id = _touchIds[k];
            if (seen[..count].Contains(id)) continue;
            if (input.TryGetPointer(id, out var p)) input.SetPointer(id, p.Position, false);
        }
        _touchCount = count;
        for (int i = 0; i < count; i++) _touchIds[i] = seen[i];
    }
}
