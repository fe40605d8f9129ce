using Engine;
using Engine.Physics;

namespace StreetPanic;

/// <summary>
/// Which physics layers make contacts in the game. A contact does something only when a weapon (layer
/// "Attack") touches a body: the avatar's and the NPC's handlers ignore every other. Bodies, avatars'
/// controllers and NPCs all stand on the default layer, so without this the physics found, kept and ended
/// their pairs every step for nothing (each avatar's body touches its own controller, a crowd touches itself).
/// Controllers still stand on and slide along the stage, and weapons still touch everything.
/// </summary>
public static class ContactLayers
{
    public static void Apply(LayerCollisionMatrix matrix) => matrix.Ignore("Default", "Default");
}
