using Engine;

namespace StreetPanic;

/// <summary>
/// A client aimed at this machine that finds the game's port held there joins what holds it rather than starting a
/// server of its own. When no account server answers beside it, what holds the port is most likely another program
/// (another game on the same port), and retrying cannot help: the title's retry popup says so and how to get past it.
/// </summary>
public static class PortTakenHint
{
    /// <summary>The line for a sign-in or sign-up that failed with <paramref name="trouble"/>, or null when it does not apply.</summary>
    public static string? For(World world, AccountTrouble trouble)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A client with a server of its own, or an account service set apart from the game server, is another story.
        if (trouble != AccountTrouble.Unreachable || LocalServerStarter.Current is not null) return null;
        if (world.Settings.HasKey(AccountSettings.ServiceUrlKey)) return null;
        LaunchOptions options;
        try { options = LaunchOptions.Parse(world.CommandLine); }
        catch (CommandLineException) { return null; }
        var address = NetworkController.instance?.serverAddress;
        var decision = LocalServerStarter.Decide(options, address, LocalMachineAddress.IsThisMachine, GamePortProbe.IsFree);
        return decision == LocalServerStarter.Decision.ServerAnswers ? Text(options.Port) : null;
    }

    public static string Text(int port) =>
        $"Another program may hold port {port.ToString(System.Globalization.CultureInfo.InvariantCulture)} here: start the game with --port and another number.";
}
