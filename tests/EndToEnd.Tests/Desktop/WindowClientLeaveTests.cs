using EndToEnd.Tests.Play;
using Engine;
using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// A player in a window joins a dedicated server the way a person does (a name typed on first use, the start
/// button clicked) and closes the window in the game: the client says goodbye on the network as it stops, and
/// the server removes its player.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowClientLeaveTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan ClickHold = TimeSpan.FromMilliseconds(150);
    // Where the title screen's parts sit in the 960 x 540 window.
    private const int StartButtonX = 480, StartButtonY = 456;

    [Fact]
    public void A_closed_window_in_the_game_leaves_the_server_with_a_goodbye()
    {
        if (!OperatingSystem.IsLinux()) return; // the window is driven through the X server
        using var run = new PlayRun();
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);

        var config = run.ConfigFolder("window");
        // A short advertisement after the start button: the way into the lobby stays the player's.
        SettingsStore.Open(Path.Combine(config, "settings.json")).SetString(AdsSettings.VideoSecondsKey, "0.5");
        using var client = VirtualDisplayGame.Start(
            ["--port", run.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--config-dir", config,
             GameOptions.NoLocalServer.Name, "--quit-after", "300"],
            Patience, out var display, GameProcess.WithoutSoundDevice);
        Expect(client, "Window: 960 x 540");
        using var keyboard = X11Keyboard.Connect(display) ?? throw new InvalidOperationException($"Could not connect to X display {display}.");
        using var desktop = X11Desktop.Connect(display) ?? throw new InvalidOperationException($"No test input on X display {display}.");
        ulong window = keyboard.FindWindow(DesktopLaunch.WindowTitle);
        Assert.NotEqual(0ul, window);

        // First use: the name entry opens once the account service has no account for this player; Enter signs up.
        Until(client, Title.LoginLogPrefix, () =>
        {
            foreach (char key in "desk") keyboard.Tap(window, key);
            keyboard.Tap(window, X11Keyboard.Return);
        });
        Until(client, "ShowAds", () => desktop.Click(window, StartButtonX, StartButtonY, ClickHold));
        Expect(client, "TransitionScene:Game");
        var added = server.WaitForLine(PlayRun.IsAddPlayer, Patience, "AddPlayer for the window's player");

        desktop.RequestClose(window);
        // The X server ends with the game: connections to it must be closed before (Xlib ends a process whose
        // server went away).
        keyboard.Dispose();
        desktop.Dispose();
        Expect(client, "B OnClientStopped()");
        Expect(client, "Stopped");
        Assert.Equal(0, client.WaitForExit(Patience));

        // Told at once, the server removed the player before it is asked to stop; a client that went silent
        // would only be removed after the server's time-out, or as the server itself stops.
        server.CloseInput();
        Assert.Equal(0, server.WaitForExit(Patience));
        var removed = server.Lines.ToList().FindIndex(added.Index + 1, PlayRun.IsRemovePlayer);
        var stopping = server.Lines.ToList().FindIndex(added.Index + 1, l => l.Contains("Standard input closed: stopping", StringComparison.Ordinal));
        Assert.True(removed >= 0 && removed < stopping, $"RemovePlayer at line {removed}, server stopping at line {stopping}\n{server.Output}");
    }

    private static void Until(GameChild game, string text, Action attempt)
    {
        for (int i = 0; i < 20; i++)
        {
            attempt();
            if (game.NextLine(text, Retry) is not null) return;
        }
        throw new Xunit.Sdk.XunitException($"The game did not print \"{text}\".\n{game.Output}");
    }

    private static void Expect(GameChild game, string text)
    {
        game.ExpectNextLine(text, Patience);
    }
}
