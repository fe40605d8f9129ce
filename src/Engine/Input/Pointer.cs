using System.Numerics;

namespace Engine;

/// <summary>
/// One pointer (the mouse, or one finger) in screen pixels, origin at the top left. Pressed and released are
/// true only in the frame the change happened.
/// </summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public bool IsDown;
    public bool Pressed;
    public bool Released;
}
