using Engine;

namespace StreetPanic;

/// <summary>
/// Which role this program plays: the dedicated server or a client. The role is decided here and nowhere else:
/// the argument "-server", exactly, selects the server.
/// </summary>
public static class AppMode
{
    /// <summary>Whether the command line asks for the dedicated server.</summary>
    public static bool IsServer(CommandLine commandLine) => GameOptions.Server.IsSet(commandLine);

    /// <summary>
    /// True for the dedicated server. The network controller decides the role once it exists; before that (while
    /// the base scene is being built) the command line does.
    /// </summary>
    public static bool IsServer(World world)
    {
        if (NetworkController.instance is { } network && network.HasWorld && ReferenceEquals(network.World, world))
            return network.isServerMode;
        return IsServer(world.CommandLine);
    }
}
