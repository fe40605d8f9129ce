using System.Globalization;
using EndToEnd.Tests.Play;
using Engine;
using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// A player at a real window, typing and clicking through the X server: the menu on the title and in a game,
/// a volume slider, the first game's controls hint, the avatar's controls held behind the log viewer and the
/// menu, leaving a game, and quitting.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowMenuTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;
    private static readonly TimeSpan KeyHold = TimeSpan.FromSeconds(1);
    private const ulong KeyW = 'w';

    [Fact]
    public void The_menu_the_settings_the_hint_held_controls_and_leaving_a_game()
    {
        if (!OperatingSystem.IsLinux()) return; // the window is driven through the X server
        using var run = new PlayRun();
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        var config = run.ConfigFolder("window");
        // A short advertisement after the start button: the way into the lobby stays the player's.
        SettingsStore.Open(Path.Combine(config, "settings.json")).SetString(AdsSettings.VideoSecondsKey, "0.5");
        using var player = WindowPlayer.Start(
            ["--port", run.Port.ToString(CultureInfo.InvariantCulture), "--config-dir", config, GameOptions.NoLocalServer.Name, "--quit-after", "300"]);
        var spots = new MenuSpots(960, 540);

        // First use: the name is typed (Enter ends the typing and signs up).
        player.Until(Title.LoginLogPrefix, () =>
        {
            player.Type("desk");
            player.Tap(X11Keyboard.Return);
        });

        // On the title: Escape opens the menu and closes it again.
        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.OpenLogLine);
        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.ClosedLogLine);

        // Settings: a press a quarter along the music slider sets 25 %, stored and in the mixer.
        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.OpenLogLine);
        player.Click(spots.MainButton(1, shown: 4));
        player.Expect(GameMenu.PageLogPrefix + GameMenu.Page.Settings);
        player.Click(spots.AlongSlider(SettingsLayout.MusicRow, 0.25f));
        player.Expect("Settings:MusicVolume 0.25 mixer 0.25");
        Assert.Equal("0.25", SettingsStore.Open(Path.Combine(config, "settings.json")).GetString(AudioVolumeSettings.MusicKey));
        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.PageLogPrefix + GameMenu.Page.Main);
        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.ClosedLogLine);

        // Into a first game: the controls hint shows.
        player.Until("ShowAds", () => player.Click(spots.StartButton));
        player.Expect("TransitionScene:Game");
        var added = server.WaitForLine(PlayRun.IsAddPlayer, Patience, "AddPlayer for the window's player");
        string id = added.Line[(added.Line.LastIndexOf(':') + 1)..];
        player.Expect(ControlsHint.ShownLogLine);

        // Behind the open log viewer, a held W does not walk the avatar.
        player.Tap(X11Keyboard.F1);
        var before = WindowPlayer.PlaceIn(player.Expect("InputHold:on " + id));
        player.Hold(KeyW, KeyHold);
        player.Tap(X11Keyboard.F1);
        var after = WindowPlayer.PlaceIn(player.Expect("InputHold:off " + id));
        Assert.Equal(before, after);

        // With nothing in front, the same W walks it; then the menu holds the controls in the game as well.
        player.Hold(KeyW, KeyHold);
        player.Tap(X11Keyboard.Escape);
        var walked = WindowPlayer.PlaceIn(player.Expect("InputHold:on " + id));
        Assert.True(Distance(after, walked) > 1f, $"the avatar walked from {after} to {walked} only");
        player.Tap(X11Keyboard.Escape);
        player.Expect("InputHold:off " + id);

        // Leave game: back to the title, and the server removes the player once.
        player.Tap(X11Keyboard.Escape);
        player.Expect("InputHold:on " + id);
        player.Click(spots.MainButton(3, shown: 5));
        player.Expect(GameMenu.LeaveLogLine);
        player.Expect(ReturnToTitle.LogLine);
        player.Expect("TransitionScene:Title");
        server.WaitForLine("RemovePlayer:" + id, Patience);

        player.RequestClose();
        player.LetGoOfTheScreen();
        player.Expect("Stopped");
        Assert.Equal(0, player.Game.WaitForExit(Patience));
        server.CloseInput();
        Assert.Equal(0, server.WaitForExit(Patience));
        Assert.Equal(1, server.Lines.Count(l => l.EndsWith("] RemovePlayer:" + id, StringComparison.Ordinal)));
        // Leaving on purpose is no lost server: no popup says so on the title.
        Assert.DoesNotContain(player.Game.Lines, l => l.Contains("] " + NetworkController.ServerLostLogPrefix, StringComparison.Ordinal));
        Assert.DoesNotContain(player.Game.Lines, l => l.Contains("] " + AppController.PopupLogPrefix + DisconnectText.LostHeading, StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_from_the_menu_asks_first_and_stops_the_local_server_the_game_started()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = new PlayRun();
        using var player = WindowPlayer.Start(
            ["--port", run.Port.ToString(CultureInfo.InvariantCulture), "--config-dir", run.ConfigFolder("window"), "--quit-after", "300"]);
        // The local server starts before the window opens.
        var started = player.Game.Output.Split('\n').FirstOrDefault(l => l.Contains("LocalServer: started process ", StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException("No local server was started.\n" + player.Game.Output);
        int serverPid = int.Parse(started.Split("process ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
        player.Until(Title.LoginLogPrefix, () =>
        {
            player.Type("quit");
            player.Tap(X11Keyboard.Return);
        });

        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.OpenLogLine);
        player.Click(new MenuSpots(960, 540).MainButton(3, shown: 4));
        player.Expect(GameMenu.QuitAskedLogLine);
        // The question is up, with Yes selected: Escape says no, and the menu stays until the next Escape.
        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.QuitDeclinedLogLine);
        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.ClosedLogLine);
        Assert.DoesNotContain(player.Game.Output.Split('\n'), l => l.EndsWith("] " + GameMenu.QuitLogLine, StringComparison.Ordinal));

        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.OpenLogLine);
        player.Click(new MenuSpots(960, 540).MainButton(3, shown: 4));
        player.Expect(GameMenu.QuitAskedLogLine);
        player.Tap(X11Keyboard.Return);
        player.Expect(GameMenu.QuitLogLine);
        player.LetGoOfTheScreen();
        player.Expect("LocalServer: stopped (exit code 0)");
        Assert.Equal(0, player.Game.WaitForExit(Patience));
        Assert.True(HasEnded(serverPid), $"the local server (process {serverPid}) still runs");
    }

    private static float Distance((float X, float Z) a, (float X, float Z) b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    private static bool HasEnded(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException) { return true; }
    }
}
