using System.Globalization;
using EndToEnd.Tests.Play;
using Engine;
using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Clicks as short as a touchpad tap (press and release sent together, well inside one frame) on the title's
/// buttons: each single click must do what a long one does. The window library keeps one state per button per
/// frame, so without the quick-click catcher such a click never reaches the game.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class QuickClickTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(20);
    // Where the title's parts sit in the 960 x 540 window: the name entry's OK, the start button.
    private const int OkButtonX = 480, OkButtonY = 384;
    private const int StartButtonX = 480, StartButtonY = 456;

    [Fact]
    public void One_quick_click_each_presses_OK_on_the_name_entry_and_the_start_button()
    {
        if (!OperatingSystem.IsLinux()) return; // the window is driven through the X server
        using var run = new PlayRun();
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        var config = run.ConfigFolder("window");
        SettingsStore.Open(Path.Combine(config, "settings.json")).SetString(AdsSettings.VideoSecondsKey, "0.5");
        using var client = VirtualDisplayGame.Start(
            ["--port", run.Port.ToString(CultureInfo.InvariantCulture), "--config-dir", config, GameOptions.NoLocalServer.Name,
             "--quit-after", "300"],
            Patience, out var display, GameProcess.WithoutSoundDevice);
        Expect(client, "Window: quick clicks are caught as they arrive", Patience);
        using var keyboard = X11Keyboard.Connect(display) ?? throw new InvalidOperationException($"Could not connect to X display {display}.");
        using var desktop = X11Desktop.Connect(display) ?? throw new InvalidOperationException($"No test input on X display {display}.");
        ulong window = keyboard.FindWindow(DesktopLaunch.WindowTitle);
        Assert.NotEqual(0ul, window);

        // The name does not matter here (an empty one signs up too): the click on OK does. The screen takes
        // presses once the fade from black has cleared.
        ExpectBoth(client, Title.NameEntryLogLine, AppController.ScreenClearLogLine);
        desktop.Click(window, OkButtonX, OkButtonY, TimeSpan.Zero);
        Expect(client, Title.LoginLogPrefix, Answer);

        desktop.Click(window, StartButtonX, StartButtonY, TimeSpan.Zero);
        Expect(client, "ShowAds", Answer);
    }

    /// <summary>Waits for two lines that may come in either order.</summary>
    private static void ExpectBoth(GameChild game, string first, string second)
    {
        bool seenFirst = false, seenSecond = false;
        var until = DateTime.UtcNow + Patience;
        while (!(seenFirst && seenSecond))
        {
            var line = game.NextLine("", until - DateTime.UtcNow)
                ?? throw new Xunit.Sdk.XunitException($"The game did not print \"{first}\" and \"{second}\".\n{game.Output}");
            seenFirst |= line.Contains(first, StringComparison.Ordinal);
            seenSecond |= line.Contains(second, StringComparison.Ordinal);
        }
    }

    private static void Expect(GameChild game, string text, TimeSpan patience)
    {
        game.ExpectNextLine(text, patience);
    }
}
