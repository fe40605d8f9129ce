using Engine;

namespace StreetPanic;

/// <summary>
/// Holds the local avatar's controls while something is in front of the game: the menu, the log viewer. The
/// game keeps running (it is online), but while anything holds, the keys, the stick, the gamepad and the attack
/// button do not steer or swing the avatar. One per world; each holder holds or lets go for itself.
/// </summary>
public sealed class PlayerInputHold : IWorldSystem
{
    private readonly List<object> _holders = new();

    // It does no work in the frame; the place among the systems does not matter.
    public int Order => SystemOrder.Input;

    /// <summary>The hold of a world, made on first use.</summary>
    public static PlayerInputHold Of(World world) => world.GetOrAddSystem<PlayerInputHold>();

    /// <summary>Whether anything holds the controls of the world's avatar now.</summary>
    public static bool IsHeld(World world) => world.GetSystem<PlayerInputHold>() is { Held: true };

    public bool Held => _holders.Count > 0;

    /// <summary>Holds (true) or lets go (false) for <paramref name="holder"/>; holding twice counts once.</summary>
    public void Set(object holder, bool hold)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (hold) { if (!_holders.Contains(holder)) _holders.Add(holder); }
        else _holders.Remove(holder);
    }
}
