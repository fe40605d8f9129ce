using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>
/// Finds the nearest living civilian among the replicated NPCs of a client's loaded scenes, by ground distance.
/// The search list is reused, so a look allocates nothing.
/// </summary>
public sealed class CivilianFinder
{
    private readonly List<Npc> _buffer = new();

    /// <summary>The nearest active civilian with life left within <paramref name="range"/>, or null.</summary>
    public Npc? Nearest(World world, Vector3 from, float range)
    {
        Npc? best = null;
        float bestSquared = range * range;
        // Indexed loops: the lists are seen through read-only interfaces, whose enumerators would be allocated.
        var scenes = world.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                if (!root.ActiveInHierarchy) continue;
                _buffer.Clear();
                root.GetComponentsInChildren(_buffer);
                foreach (var npc in _buffer)
                {
                    if (npc.life == 0 || npc.mode == Npc.Mode.Escape || !npc.IsActiveAndEnabled) continue;
                    var d = npc.Object.Position - from;
                    d.Y = 0f;
                    float squared = d.LengthSquared();
                    if (squared < bestSquared) { bestSquared = squared; best = npc; }
                }
            }
        }
        _buffer.Clear();
        return best;
    }
}
