using Engine;

namespace StreetPanic.Tests.PlayerTests.Support;

/// <summary>
/// Presses keys and gamepad buttons the way a window does: inside the frame's input poll, so the press counts for
/// that frame. A tap is down for one frame and up at the next; a key and a button tapped together go down together.
/// </summary>
internal sealed class InputTaps : IWorldSystem
{
    private readonly Queue<Key> _keys = new();
    private readonly Queue<GamepadButton> _buttons = new();
    private Key _keyDown = Key.None;
    private GamepadButton? _buttonDown;

    public static InputTaps Of(World world) => world.GetOrAddSystem<InputTaps>();

    public int Order => SystemOrder.Input;

    public void Tap(Key key) => _keys.Enqueue(key);

    public void Tap(GamepadButton button) => _buttons.Enqueue(button);

    void IWorldSystem.Poll(World world)
    {
        var input = world.Input;
        if (_keyDown != Key.None) input.SetKey(_keyDown, false);
        _keyDown = _keys.Count > 0 ? _keys.Dequeue() : Key.None;
        if (_keyDown != Key.None) input.SetKey(_keyDown, true);

        if (_buttonDown is { } up) input.SetGamepadButton(up, false);
        _buttonDown = _buttons.Count > 0 ? _buttons.Dequeue() : null;
        if (_buttonDown is { } down) input.SetGamepadButton(down, true);
    }
}
