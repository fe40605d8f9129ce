using Engine;

namespace Game;

/// <summary>Runs the client in a desktop window.</summary>
public static class DesktopLaunch
{
    public static int Run(CommandLine commandLine, LaunchOptions options, SettingsStore settings)
    {
        var world = new World(new WorldOptions { CommandLine = commandLine, Settings = settings, IsHeadless = false });
        GameBoot.Boot(world, options);
        Log.Error("The desktop window is not available in this build.");
        return 1;
    }
}
