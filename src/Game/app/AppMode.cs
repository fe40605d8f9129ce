using Engine;

namespace StreetPanic;

/// <summary>Which role this program plays: the dedicated server ("-server" on the command line) or a client.</summary>
public static class AppMode
{
    public const string ServerFlag = "-server";

    /// <summary>
    /// True for the dedicated server. The network controller decides the role once it exists; before that (while
    /// the base scene is being built) the command line does.
    /// </summary>
    public static bool IsServer(World world)
    {
        if (NetworkController.instance is { } network && network.HasWorld && ReferenceEquals(network.World, world))
            return network.isServerMode;
        return world.CommandLine.HasFlag(ServerFlag);
    }
}
