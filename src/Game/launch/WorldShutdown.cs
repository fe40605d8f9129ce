using Engine;
using Engine.Net.Replication;

namespace StreetPanic;

/// <summary>
/// Ends a world that has stopped running: first the network says goodbye (peers see this process leave at once
/// rather than after a time-out), then every object is destroyed so each component hears of its end.
/// </summary>
public static class WorldShutdown
{
    public static void Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var _ = world.Enter();
        NetSession.Of(world)?.Shutdown();
        foreach (var scene in world.AllScenes().ToArray())
            foreach (var root in scene.GetRootObjects())
                if (!root.IsDestroyed) world.DestroyImmediate(root);
    }
}
