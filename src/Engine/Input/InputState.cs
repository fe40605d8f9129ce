using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// What the player did this frame: pointers (the mouse is pointer 0, touches have their own ids), keys,
/// typed text, mouse movement and wheel. A backend (the window, or a bot's synthetic touches) fills it in
/// its poll; game code only reads it.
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

    /// <summary>Clears the one-frame flags; the world calls this before the systems poll.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_keysPressed);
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
