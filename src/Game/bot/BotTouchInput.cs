using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>
/// The bot's fingers: synthetic touches reported through the world's input state when the systems poll, exactly
/// where a window reports a person's touches, so the UI and game code see them as real ones. A finger that is put
/// down stays down (dragging as it moves) until it is lifted; a lift is reported once, then the finger is free.
/// Must be added to the world before the UI's event system so its touches reach the UI in the same frame.
/// </summary>
public sealed class BotTouchInput : IWorldSystem
{
    public int Order => SystemOrder.Input;

    /// <summary>Finger ids start above the mouse's pointer id.</summary>
    public const int FirstFingerId = InputState.MousePointerId + 1;
    public const int MaxFingers = 4;

    private readonly Finger[] _fingers = new Finger[MaxFingers];

    /// <summary>The system of a world, added on first use.</summary>
    public static BotTouchInput Of(World world) => world.GetOrAddSystem<BotTouchInput>();

    public bool IsDown(int finger) => _fingers[Check(finger)].Down;
    public Vector2 PositionOf(int finger) => _fingers[Check(finger)].Position;

    /// <summary>Puts a finger down at a screen point (pixels, origin top left).</summary>
    public void Press(int finger, Vector2 screen)
    {
        ref var f = ref _fingers[Check(finger)];
        f.Position = screen;
        f.Down = true;
        f.Reported = false;
    }

    /// <summary>Moves a finger; a finger that is down drags.</summary>
    public void MoveTo(int finger, Vector2 screen)
    {
        ref var f = ref _fingers[Check(finger)];
        f.Position = screen;
        if (f.Down) f.Reported = false;
    }

    public void Release(int finger)
    {
        ref var f = ref _fingers[Check(finger)];
        if (!f.Down) return;
        f.Down = false;
        f.Reported = false;
    }

    /// <summary>A quick tap: down in the next poll, up in the poll after.</summary>
    public void Tap(int finger, Vector2 screen)
    {
        Press(finger, screen);
        _fingers[Check(finger)].LiftAfterReport = true;
    }

    void IWorldSystem.Poll(World world)
    {
        var input = world.Input;
        for (int i = 0; i < _fingers.Length; i++)
        {
            ref var f = ref _fingers[i];
            if (f.Reported && !f.Down) continue;
            // A finger that is down is reported every frame: the input state keeps pressed pointers across frames.
            input.SetPointer(FirstFingerId + i, f.Position, f.Down);
            f.Reported = true;
            if (f.LiftAfterReport && f.Down)
            {
                f.LiftAfterReport = false;
                f.Down = false;
                f.Reported = false;
            }
        }
    }

    private static int Check(int finger)
    {
        if ((uint)finger >= MaxFingers) throw new ArgumentOutOfRangeException(nameof(finger), $"A bot has fingers 0 to {MaxFingers - 1}.");
        return finger;
    }

    private struct Finger
    {
        public Vector2 Position;
        public bool Down;
        public bool Reported;
        public bool LiftAfterReport;
    }
}
