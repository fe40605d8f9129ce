using Engine;

namespace StreetPanic;

/// <summary>
/// The game's ports as the account service needs them: the network controller's when it runs in this world, else the
/// configured one ("--port", "Server:Port"), else 7777. The account service sits on the port next to the game's.
/// </summary>
public static class GameEndpoint
{
    /// <summary>The port a dedicated server listens on.</summary>
    public static int ListenPort(World world) => Controller(world)?.listenPort ?? ConfiguredPort(world);

    /// <summary>The port a client connects to.</summary>
    public static int ServerPort(World world) => Controller(world)?.serverPort ?? ConfiguredPort(world);

    private static NetworkController? Controller(World world) =>
        NetworkController.instance is { } network && network.HasWorld && ReferenceEquals(network.World, world) ? network : null;

    private static int ConfiguredPort(World world) => ConfiguredOptions.Of(world).Server.Port;
}
