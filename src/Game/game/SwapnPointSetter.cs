using Engine;

namespace StreetPanic;

/// <summary>Marks the object whose children are the player spawn points; it has no behaviour of its own.</summary>
public sealed class SwapnPointSetter : Component
{
}
