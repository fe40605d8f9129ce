using Engine;

namespace StreetPanic;

/// <summary>The role and the endpoint, from the command line, the configured options and the stored settings.</summary>
public sealed partial class NetworkController
{
    private void ReadCommandLine()
    {
        var args = World.CommandLine.Args;
        // The list starts with the program itself, as the process sees it.
        var program = Environment.GetCommandLineArgs() is { Length: > 0 } all ? all[0] : "";
        Log.Info("commandLine:" + string.Join(" ", [program, .. args]));
        Log.Info("arg[0]" + program);
        for (int i = 0; i < args.Count; i++) Log.Info($"arg[{i + 1}]{args[i]}");

        if (AppMode.IsServer(World.CommandLine)) _isServerMode = true;

        var server = ConfiguredOptions.Of(World).Server;
        _listenPort = server.Port;
        _serverPort = server.Port;
        MaxConnectionsPerAddress = server.MaxPerAddress;
    }

    private void ReadSettings()
    {
        var address = World.Settings.GetString(ServerAddressSetting, "").Trim();
        if (address.Length > 0) _serverAddress = address;
    }
}
