using System.Globalization;
using Engine;

namespace StreetPanic;

/// <summary>
/// The local avatar while something holds its controls (<see cref="PlayerInputHold"/>): the finger on the stick
/// is let go, the knob returns to the centre so the avatar stops, and keys, gamepad and the attack button do
/// nothing. Each change is logged with where the avatar stands.
/// </summary>
public sealed partial class Player
{
    [NotCopied] private bool _inputHeld;

    /// <summary>Whether the controls of this avatar are held now.</summary>
    public bool isInputHeld => _inputHeld;

    /// <summary>Follows the hold once a frame; true while it holds.</summary>
    private bool UpdateInputHold()
    {
        bool held = PlayerInputHold.IsHeld(World);
        if (held == _inputHeld) return held;
        _inputHeld = held;
        if (held) _pointerEventData = null;
        var at = Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"InputHold:{(held ? "on" : "off")} {NetId} at:{at.X:0.00},{at.Z:0.00}"));
        return held;
    }
}
