using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI system's record of one pointer (the mouse, or one finger) while it is down. The same record is kept
/// current from press to release, so a handler may keep it and read <see cref="Position"/> every frame.
/// Positions are in screen pixels, top-left origin.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool IsDown { get; internal set; }
    /// <summary>True once the pointer moved further than the drag threshold since it was pressed.</summary>
    public bool IsDragging { get; internal set; }
    /// <summary>Mouse wheel movement for scroll events (notches, positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object the pointer was over when it was pressed.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The object under the pointer at this event.</summary>
    public SceneObject? CurrentTarget { get; internal set; }

    public override string ToString() => $"Pointer {PointerId} at {Position}";
}
