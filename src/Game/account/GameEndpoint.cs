using Engine;

namespace StreetPanic;

/// <summary>
/// The game's ports as the account service needs them: the network controller's when it runs in this world, else the
/// command line's "--port", else 7777. The account service sits on the port next to the game's.
/// </summary>
public static class GameEndpoint
{
    /// <summary>The port a dedicated server listens on.</summary>
    public static int ListenPort(World world) => Controller(world)?.listenPort ?? CommandLinePort(world);

    /// <summary>The port a client connects to.</summary>
    public static int ServerPort(World world) => Controller(world)?.serverPort ?? CommandLinePort(world);

    private static NetworkController? Controller(World world) =>
        NetworkController.instance is { } network && network.HasWorld && ReferenceEquals(network.World, world) ? network : null;

    private static int CommandLinePort(World world)
    {
        try
        {
            return GameOptions.Port.Get(world.CommandLine) ?? AccountSettings.DefaultGamePort;
        }
        catch (CommandLineException)
        {
            // The network controller reports a malformed port; the game then runs on the default.
            return AccountSettings.DefaultGamePort;
        }
    }
}
