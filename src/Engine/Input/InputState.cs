using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// What the player did this frame: pointers (the mouse is pointer 0, touches have their own ids), keys,
/// typed text, mouse movement and wheel, and the first gamepad. A backend (the window, or a bot's synthetic
/// touches) fills it in its poll; game code reads it, and a reader that acts on a press may take it
/// (<see cref="TakeKeyPress"/>) so that nothing after it in the frame acts on the same press again.
/// </summary>
public sealed class InputState
{
    public const int MousePointerId = 0;
    private const int MaxPointers = 10;

    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private int _pointerCount;
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysPressed = new bool[Enum.GetValues<Key>().Length];
    private readonly StringBuilder _typed = new();
    private readonly bool[] _padDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _padPressed = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly float[] _padAxes = new float[Enum.GetValues<GamepadAxis>().Length];

    public int PointerCount => _pointerCount;
    public ReadOnlySpan<Pointer> Pointers => new(_pointers, 0, _pointerCount);
    public Vector2 MouseDelta { get; set; }
    public float WheelDelta { get; set; }
    /// <summary>Mouse buttons 0 (left), 1 (right), 2 (middle).</summary>
    public bool[] MouseButtons { get; } = new bool[3];
    public bool[] MouseButtonsPressed { get; } = new bool[3];

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typed.ToString();
    public int TypedLength => _typed.Length;
    public char TypedChar(int index) => _typed[index];

    public bool IsKeyDown(Key key) => _keysDown[(int)key];
    public bool WasKeyPressed(Key key) => _keysPressed[(int)key];

    /// <summary>True when the key was pressed this frame and nobody took the press yet; takes it.</summary>
    public bool TakeKeyPress(Key key)
    {
        if (!_keysPressed[(int)key]) return false;
        _keysPressed[(int)key] = false;
        return true;
    }

    /// <summary>A gamepad is plugged in; while none is, its buttons are up and its axes at rest.</summary>
    public bool GamepadConnected { get; private set; }

    public bool IsGamepadButtonDown(GamepadButton button) => _padDown[(int)button];
    public bool WasGamepadButtonPressed(GamepadButton button) => _padPressed[(int)button];

    /// <summary>True when the button was pressed this frame and nobody took the press yet; takes it.</summary>
    public bool TakeGamepadButtonPress(GamepadButton button)
    {
        if (!_padPressed[(int)button]) return false;
        _padPressed[(int)button] = false;
        return true;
    }

    /// <summary>The axis as last reported: -1..1 for sticks, 0..1 for triggers.</summary>
    public float GamepadAxisValue(GamepadAxis axis) => _padAxes[(int)axis];

    /// <summary>The left stick (x right, y up), each axis -1..1.</summary>
    public Vector2 GamepadLeftStick => new(_padAxes[(int)GamepadAxis.LeftX], _padAxes[(int)GamepadAxis.LeftY]);

    /// <summary>Plugs the gamepad in or out; unplugging releases every button and centres every axis.</summary>
    public void SetGamepadConnected(bool connected)
    {
        GamepadConnected = connected;
        if (connected) return;
        Array.Clear(_padDown);
        Array.Clear(_padAxes);
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (down && !_padDown[(int)button]) _padPressed[(int)button] = true;
        _padDown[(int)button] = down;
    }

    /// <summary>Reports an axis; values outside its range (or not numbers) are brought into it.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        _padAxes[(int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, trigger ? 0f : -1f, 1f);
    }

    /// <summary>Clears the one-frame flags; the world calls this before the systems poll.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_keysPressed);
        Array.Clear(_padPressed);
        Array.Clear(MouseButtonsPressed);
        _typed.Clear();
        MouseDelta = Vector2.Zero;
        WheelDelta = 0;
        int kept = 0;
        for (int i = 0; i < _pointerCount; i++)
        {
            if (!_pointers[i].IsDown) continue;
            var p = _pointers[i];
            p.Pressed = false;
            p.Released = false;
            p.Delta = Vector2.Zero;
            _pointers[kept++] = p;
        }
        _pointerCount = kept;
    }

    public void SetKey(Key key, bool down)
    {
        if (down && !_keysDown[(int)key]) _keysPressed[(int)key] = true;
        _keysDown[(int)key] = down;
    }

    public void AddTyped(char c) => _typed.Append(c);

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons.Length) return;
        if (down && !MouseButtons[button]) MouseButtonsPressed[button] = true;
        MouseButtons[button] = down;
    }

    /// <summary>Reports where a pointer is and whether it touches; a pointer that lifts is kept for this frame.</summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        int index = -1;
        for (int i = 0; i < _pointerCount; i++)
            if (_pointers[i].Id == id) { index = i; break; }
        if (index < 0)
        {
            if (!down || _pointerCount == MaxPointers) return;
            index = _pointerCount++;
            _pointers[index] = new Pointer { Id = id, Position = position };
        }
        ref var p = ref _pointers[index];
        p.Delta += position - p.Position;
        p.Position = position;
        if (down && !p.IsDown) p.Pressed = true;
        if (!down && p.IsDown) p.Released = true;
        p.IsDown = down;
    }

    public bool TryGetPointer(int id, out Pointer pointer)
    {
        for (int i = 0; i < _pointerCount; i++)
            if (_pointers[i].Id == id) { pointer = _pointers[i]; return true; }
        pointer = default;
        return false;
    }

    /// <summary>The mouse position as last reported (kept even when no button is down).</summary>
    public Vector2 MousePosition { get; set; }
}
