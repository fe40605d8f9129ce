using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>
/// The gamepad's part in steering: the left stick pushes the knob like the keyboard does, so the same
/// camera-relative rule moves the avatar; it has a dead zone of its own (sticks rest a little off centre), and
/// just outside it the avatar walks at the slowest speed the floating stick gives. The south button or a pull
/// of the right trigger swings.
/// </summary>
public sealed partial class Player
{
    /// <summary>Stick deflection (0..1) the gamepad reads as no push: resting sticks are rarely exactly centred.</summary>
    public const float GamepadDeadZone = 0.2f;
    /// <summary>The right trigger counts as pulled above this, and as let go again below <see cref="TriggerRelease"/>.</summary>
    public const float TriggerPull = 0.6f;
    public const float TriggerRelease = 0.4f;

    // Just above the floating stick's dead zone, so the smallest push outside the pad's own dead zone moves.
    private const float GamepadSlowest = DeadZone + 0.01f;

    [NotCopied] private bool _triggerPulled;

    /// <summary>
    /// The knob offset, as a fraction of the stick radius, that the left stick asks for: zero inside the pad's
    /// dead zone, then from just past the floating stick's dead zone up to 1 at full push, in the stick's direction.
    /// </summary>
    public static Vector2 GamepadStick(Vector2 stick)
    {
        float length = stick.Length();
        if (!(length > GamepadDeadZone)) return Vector2.Zero;
        float beyond = Math.Min(1f, (length - GamepadDeadZone) / (1f - GamepadDeadZone));
        return stick / length * (GamepadSlowest + (1f - GamepadSlowest) * beyond);
    }

    /// <summary>True in the frame the south button is pressed or the right trigger is pulled.</summary>
    private bool GamepadSwingPressed()
    {
        var input = World.Input;
        float trigger = input.GamepadAxisValue(GamepadAxis.RightTrigger);
        bool pulledNow = false;
        if (!_triggerPulled && trigger > TriggerPull) { _triggerPulled = true; pulledNow = true; }
        else if (_triggerPulled && trigger < TriggerRelease) _triggerPulled = false;
        return input.WasGamepadButtonPressed(GamepadButton.South) || pulledNow;
    }
}
