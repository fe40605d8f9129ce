using Engine;
using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// F11 in the running game, typed into its window on a virtual X server: full screen, windowed again, and the
/// choice kept in the stored settings each time.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class FullScreenKeyTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _folder = GameProcess.TempFolder();

    [Fact]
    public void F11_switches_full_screen_and_back_and_stores_each_choice()
    {
        if (!OperatingSystem.IsLinux()) return; // keys are typed through the X server
        var config = Path.Combine(_folder, "config");
        using var game = StartOnVirtualDisplay(config, out var display);

        using var keyboard = X11Keyboard.Connect(display) ?? throw new InvalidOperationException($"Could not connect to X display {display}.");
        ulong window = keyboard.FindWindow(DesktopLaunch.WindowTitle);
        Assert.True(window != 0, $"no window titled {DesktopLaunch.WindowTitle}");

        keyboard.Tap(window, X11Keyboard.F11);
        Expect(game, "Window: full screen 1280 x 720");
        Assert.Equal("1", StoredFullScreen(config));

        keyboard.Tap(window, X11Keyboard.F11);
        Expect(game, "Window: windowed 960 x 540");
        Assert.Equal("0", StoredFullScreen(config));
    }

    // The engine demo on a virtual X server that this process may connect to, once its window is open.
    private static GameChild StartOnVirtualDisplay(string config, out string display)
    {
        var game = VirtualDisplayGame.Start(["--demo", "engine", "--quit-after", "60", "--config-dir", config], Patience, out display,
            GameProcess.WithoutSoundDevice);
        Expect(game, "Window: 960 x 540");
        return game;
    }

    private static void Expect(GameChild game, string text)
    {
        game.ExpectNextLine(text, Patience);
    }

    private static string StoredFullScreen(string config) =>
        SettingsStore.Open(Path.Combine(config, "settings.json")).GetString(AppController.FullScreenSetting);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
