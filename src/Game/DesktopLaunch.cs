using Engine;
using Engine.Desktop;

namespace StreetPanic;

/// <summary>Runs the client in a desktop window.</summary>
public static class DesktopLaunch
{
    public const string WindowTitle = "Street Panic";

    public static int Run(CommandLine commandLine, LaunchOptions options, SettingsStore settings, LocalServerProcess? localServer = null)
    {
        var world = new World(new WorldOptions { CommandLine = commandLine, Settings = settings, IsHeadless = false });
        bool fullScreen = options.FullScreen || settings.GetString(AppController.FullScreenSetting) == "1";
        using var host = new DesktopHost(world, new DesktopHostOptions
        {
            Title = WindowTitle,
            FullScreen = fullScreen,
            FullScreenSettingKey = AppController.FullScreenSetting,
            // On the desktop the player's choice (setting, F11, --fullscreen) decides full screen; game code sets the size.
            ApplyRequestedFullScreen = false,
            ScreenshotPath = options.ScreenshotPath,
            QuitAfterSeconds = options.QuitAfterSeconds,
        });
        if (!host.Open()) return 1;
        world.Audio = host.Audio;
        GameBoot.Boot(world, options, localServer);
        int code;
        using (QuitWatchdog.Start(options.QuitAfterSeconds)) code = host.Run();
        // While the window and sound are still open: a server hears this client leave at once.
        WorldShutdown.Run(world);
        Log.Info("Stopped");
        return code;
    }
}
