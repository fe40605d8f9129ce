using Engine;
using Engine.Net.Replication;

namespace StreetPanic;

/// <summary>What the game scene asks of the network when it starts: its role and the client's state.</summary>
internal static class GameNetworkState
{
    /// <summary>
    /// A connected client plays the scene as a client. The dedicated server (server mode, or a running server
    /// without a client of its own) hides the city. A process that is neither (the scene opened on its own, or
    /// a connection that dropped on the way in) takes the client's way too and waits for a client that may
    /// never come, rather than hide the city like a server.
    /// </summary>
    public static bool ShouldStartAsClient(World world)
    {
        if (IsClientConnected(world)) return true;
        return !IsServer(world);
    }

    public static bool IsClientConnected(World world) => SessionOf(world)?.Client?.IsConnected == true;

    public static bool IsClientActive(World world) => SessionOf(world)?.IsClientActive == true;

    public static bool IsServer(World world) => AppMode.IsServer(world) || SessionOf(world)?.IsServerActive == true;

    /// <summary>The network controller when it runs this world, else the world's first session, or null.</summary>
    private static NetSession? SessionOf(World world)
    {
        if (NetworkController.instance is { } controller && controller.HasWorld && ReferenceEquals(controller.World, world))
            return controller;
        return NetSession.Of(world);
    }
}
