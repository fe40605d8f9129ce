using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// Two of the bot's fingers on the game HUD: one holds the floating stick (put down once on a free spot of the
/// touch area, where the base jumps under it, then dragged by the knob offset), the other presses the attack
/// button and holds it a couple of frames before lifting, as a real press lasts.
/// </summary>
public sealed class BotHudFingers
{
    private readonly BotTouchInput _touches;
    private readonly int _stickFinger;
    private readonly int _attackFinger;
    private Vector2 _stickCanvasPoint;
    private bool _stickDown;
    private bool _stickJustPressed;
    private int _attackFramesLeft;

    public BotHudFingers(BotTouchInput touches, int stickFinger, int attackFinger)
    {
        _touches = touches;
        _stickFinger = stickFinger;
        _attackFinger = attackFinger;
    }

    public bool IsStickDown => _stickDown;
    public bool IsAttackDown => _attackFramesLeft > 0;

    /// <summary>Once per frame before the others: lifts the attack finger when its hold is over.</summary>
    public void Tick()
    {
        if (_attackFramesLeft > 0 && --_attackFramesLeft == 0) _touches.Release(_attackFinger);
    }

    /// <summary>
    /// Pushes the knob to <paramref name="knob"/> (UI units from the stick base); the first call puts the finger
    /// down at the stick's rest and only drags from the frame after, so the base lands under the finger first.
    /// </summary>
    public void Steer(Game game, Vector2 knob)
    {
        if (game.transAxis is not { Canvas: { } canvas } axis) return;
        if (!_stickDown)
        {
            var r = axis.CanvasRect;
            _stickCanvasPoint = new Vector2(r.X + r.Width * axis.Pivot.X, r.Y + r.Height * axis.Pivot.Y);
            _touches.Press(_stickFinger, canvas.CanvasToScreen(_stickCanvasPoint));
            _stickDown = true;
            _stickJustPressed = true;
            return;
        }
        if (_stickJustPressed) { _stickJustPressed = false; return; }
        _touches.MoveTo(_stickFinger, canvas.CanvasToScreen(_stickCanvasPoint + knob));
    }

    /// <summary>Lifts the stick finger; the avatar stops.</summary>
    public void ReleaseStick()
    {
        if (!_stickDown) return;
        _touches.Release(_stickFinger);
        _stickDown = false;
        _stickJustPressed = false;
    }

    /// <summary>Presses the middle of the attack button when a touch there reaches it; false while one is held.</summary>
    public bool TryPressAttack(Game game)
    {
        if (_attackFramesLeft > 0 || game.buttonAttack?.GetComponent<UIRect>() is not { } rect) return false;
        var point = rect.ScreenRect.Center;
        var hit = UIEventSystem.Of(game.World).RaycastAll(point);
        if (hit is null || !IsSelfOrBelow(hit, rect.Object)) return false;
        _touches.Press(_attackFinger, point);
        _attackFramesLeft = GameSkill.AttackHoldFrames;
        return true;
    }

    private static bool IsSelfOrBelow(SceneObject hit, SceneObject target)
    {
        for (var o = hit; o is not null; o = o.Parent)
            if (ReferenceEquals(o, target)) return true;
        return false;
    }
}
