using Engine;

namespace StreetPanic.Tests.PlayerTests.Support;

/// <summary>
/// Presses keys the way a window does: inside the frame's input poll, so the press counts for that frame. A tap is
/// down for one frame and up at the next.
/// </summary>
internal sealed class KeyTaps : IWorldSystem
{
    private readonly Queue<Key> _taps = new();
    private Key _down = Key.None;

    public static KeyTaps Of(World world) => world.GetOrAddSystem<KeyTaps>();

    public int Order => SystemOrder.Input;

    public void Tap(Key key) => _taps.Enqueue(key);

    void IWorldSystem.Poll(World world)
    {
        if (_down != Key.None) world.Input.SetKey(_down, false);
        _down = _taps.Count > 0 ? _taps.Dequeue() : Key.None;
        if (_down != Key.None) world.Input.SetKey(_down, true);
    }
}
