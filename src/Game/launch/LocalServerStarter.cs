using System.ComponentModel;
using Engine;

namespace StreetPanic;

/// <summary>
/// "One command plays": a client whose server address is this machine, where no server answers on the game's
/// port, starts a dedicated server of its own and stops it when it exits.
/// </summary>
public static class LocalServerStarter
{
    public enum Decision { Start, NotAClient, SwitchedOff, RemoteAddress, ServerAnswers }

    /// <summary>The server started for the current world's client (the launcher hands it to the world), or null.</summary>
    public static LocalServerProcess? Current => World.Current?.Services.Get<LocalServerProcess>();

    /// <summary>
    /// True when the client may go on to the lobby: no local server was started for it, or the one started is ready
    /// (or has already ended, when waiting longer would not help).
    /// </summary>
    public static bool IsReadyOrNone => Current is not { } server || server.IsReady || server.HasExited;

    /// <summary>Whether this run should start a local server.</summary>
    /// <param name="isThisMachine">Tells whether an address names this machine.</param>
    /// <param name="portIsFree">Tells whether nothing holds the game's port here.</param>
    public static Decision Decide(LaunchOptions options, string? serverAddress, Func<string?, bool> isThisMachine, Func<int, bool> portIsFree)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Server || options.Demo is not null) return Decision.NotAClient;
        if (options.NoLocalServer) return Decision.SwitchedOff;
        if (!isThisMachine(serverAddress)) return Decision.RemoteAddress;
        if (!portIsFree(options.Port)) return Decision.ServerAnswers;
        return Decision.Start;
    }

    /// <summary>Starts the local server when <see cref="Decide"/> says so; null when none was started.</summary>
    /// <param name="clientFolder">The client's settings folder: the server's log and own settings go beside them.</param>
    public static LocalServerProcess? StartIfNeeded(LaunchOptions options, string? serverAddress, string clientFolder)
    {
        var decision = Decide(options, serverAddress, LocalMachineAddress.IsThisMachine, GamePortProbe.IsFree);
        switch (decision)
        {
            case Decision.ServerAnswers:
                Log.Info($"LocalServer: port {options.Port} is in use on this machine; joining the server there");
                return null;
            case Decision.Start:
                break;
            default:
                return null;
        }
        return TryStart(options.Port, clientFolder);
    }

    /// <summary>
    /// The local server of <paramref name="world"/>'s client ended on its own after it was ready (killed, crashed):
    /// a player sent back to the title would otherwise meet failed sign-ins until the client is restarted, so the
    /// server is started again on the same port and folders (its accounts are kept there). Nothing happens when
    /// something else holds the port by now (the client joins that). A client with no server of its own starts one
    /// when it now needs one (<see cref="StartIfNowNeeded"/>). Returns the new server, which replaces the ended one
    /// in the world, or null.
    /// </summary>
    public static LocalServerProcess? RestartIfEnded(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var current = world.Services.Get<LocalServerProcess>();
        if (current is null) return StartIfNowNeeded(world);
        if (current is not { EndedAfterReady: true } ended) return null;
        ended.Stop();
        world.Services.Remove(ended);
        if (!GamePortProbe.IsFree(ended.Port))
        {
            Log.Info($"LocalServer: port {ended.Port} is in use on this machine; joining the server there");
            return null;
        }
        Log.Info("LocalServer: the server had ended; starting it again");
        return StartForWorld(world, ended.Port, ended.ClientFolder);
    }

    /// <summary>
    /// A client that started no server at launch (its address named another machine then, or another server held
    /// the port here) and is now aimed at this machine with nothing on the port: the player changed the address
    /// in the settings, or the other server has gone. Without a server of its own it would meet failed sign-ins
    /// for good, so it starts one as the launch would have. A world without a settings file (tests) has no folder
    /// for the server and starts none.
    /// </summary>
    private static LocalServerProcess? StartIfNowNeeded(World world)
    {
        if (world.Settings.FilePath is not { } settingsFile || Path.GetDirectoryName(settingsFile) is not { Length: > 0 } folder) return null;
        LaunchOptions options;
        try { options = LaunchOptions.Parse(world.CommandLine); }
        catch (CommandLineException) { return null; }
        var address = NetworkController.instance?.serverAddress;
        if (Decide(options, address, LocalMachineAddress.IsThisMachine, GamePortProbe.IsFree) != Decision.Start) return null;
        Log.Info($"LocalServer: no server answers on port {options.Port} here any more; starting one");
        return StartForWorld(world, options.Port, folder);
    }

    /// <summary>Starts a server and makes it the world's own; null when it could not start.</summary>
    private static LocalServerProcess? StartForWorld(World world, int port, string clientFolder)
    {
        var server = TryStart(port, clientFolder);
        if (server is not null) world.Services.Set(server);
        return server;
    }

    private static LocalServerProcess? TryStart(int port, string clientFolder)
    {
        try
        {
            var server = LocalServerProcess.Start(SelfCommand.Current(), port, clientFolder);
            Log.Info($"LocalServer: started process {server.ProcessId} on port {server.Port}; its log is {server.LogPath}");
            return server;
        }
        catch (Exception e) when (e is Win32Exception or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"LocalServer: could not start a server ({e.Message}); start one with -server");
            return null;
        }
    }
}
