using System.Numerics;
using Engine;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The floating stick: a touch anywhere in the touch area puts the stick base under the finger, and that finger
/// alone then drives the knob, which stays within the stick's radius. Let go, the stick goes back to its home at
/// the lower left, so it never rests over the avatar. On a desktop the keyboard pushes the knob as well, fully
/// over, while no finger holds the stick, and so does a gamepad's left stick (Player.Gamepad).
/// While the controls are held (Player.InputHold) the knob rests at the centre and presses are not taken.
/// </summary>
public sealed partial class Player
{
    /// <summary>The touch area's pointer-down slot: the first finger takes the stick, others are not seen.</summary>
    public void OnPointerDown(PointerEventData data)
    {
        if (_pointerEventData is not null || PlayerInputHold.IsHeld(World)) return;
        _pointerEventData = data;
        var area = _pointerEventTriggerScreen?.GetComponent<UIRect>();
        if (area is null || _transAxis is null || !area.ScreenPointToLocal(data.Position, out var local)) return;
        _transAxis.AnchoredPosition = local;
        Log.Info("localPos:" + local);
    }

    /// <summary>The touch area's pointer-up slot: only the finger that holds the stick lets it go.</summary>
    public void OnPointerUp(PointerEventData data)
    {
        if (_pointerEventData is not null && _pointerEventData.PointerId == data.PointerId) _pointerEventData = null;
    }

    /// <summary>Whether a finger holds the stick.</summary>
    public bool isStickHeld => _pointerEventData is not null;

    /// <summary>Moves the knob to the holding finger, no further out than the stick's radius; to the centre when free.</summary>
    public void UpdateTouch()
    {
        var p = Vector2.Zero;
        if (_pointerEventData is { } data && _transAxis is not null)
        {
            if (_transAxis.ScreenPointToLocal(data.Position, out var local)) p = local;
            if (p.LengthSquared() > _handleRadius * _handleRadius) p = Vector2.Normalize(p) * _handleRadius;
        }
        else
        {
            ReturnStickHome();
            if (!_inputHeld)
            {
                var keys = KeyboardStick();
                p = (keys != Vector2.Zero ? keys : GamepadStick(World.Input.GamepadLeftStick)) * _handleRadius;
            }
        }
        if (_transAxisHandle is not null) _transAxisHandle.AnchoredPosition = p;
    }

    /// <summary>The idle stick rests at its home in the touch area's lower left corner.</summary>
    private void ReturnStickHome()
    {
        if (_transAxis is null || _pointerEventTriggerScreen?.GetComponent<UIRect>() is not { } area) return;
        _transAxis.AnchoredPosition = HudLayout.StickHome(area.Size);
    }

    /// <summary>The stick direction the arrow keys or WASD ask for (length 1), or zero.</summary>
    private Vector2 KeyboardStick()
    {
        var input = World.Input;
        float x = 0f, y = 0f;
        if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right)) x += 1f;
        if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left)) x -= 1f;
        if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up)) y += 1f;
        if (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.Down)) y -= 1f;
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    /// <summary>
    /// The attack key, the gamepad's south button and its right trigger swing as the attack button does; not while
    /// the controls are held, although the trigger is followed then too (a trigger still pulled as the menu closes
    /// does not swing).
    /// </summary>
    private void UpdateAttackKey(bool held)
    {
        bool swing = GamepadSwingPressed() | World.Input.WasKeyPressed(AttackKey);
        if (swing && !held && _buttonAttack is { } button) OnButtonClick(button);
    }

    /// <summary>The desktop key that swings the weapon.</summary>
    public const Key AttackKey = Key.Space;
}
