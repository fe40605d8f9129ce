using System.Globalization;
using EndToEnd.Tests.Play;
using Engine;
using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>One dedicated server for the window sizes of <see cref="WindowLayoutTests"/>, and one player's settings.</summary>
public sealed class WindowLayoutServer : IDisposable
{
    private readonly PlayRun _run = new();

    public WindowLayoutServer()
    {
        Server = _run.StartServer();
        Server.WaitForLine(LocalServerProcess.ReadyLine, PlayRun.Patience);
        Config = _run.ConfigFolder("player");
        SettingsStore.Open(SettingsPath).SetString(AdsSettings.VideoSecondsKey, "0.5");
    }

    internal GameChild Server { get; }
    public string Config { get; }
    public string SettingsPath => Path.Combine(Config, "settings.json");
    public int Port => _run.Port;

    public void Dispose() => _run.Dispose();
}

/// <summary>
/// The game in full screen on screens from 640 x 480 to 4K: the HUD's stick, attack button and status panel and
/// every page of the menu are whole and where they belong, looked at on the screen itself; and the log badge
/// shows unless its setting hides it.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowLayoutTests(WindowLayoutServer shared) : IClassFixture<WindowLayoutServer>
{
    [Theory]
    [InlineData(640, 480, true)]
    [InlineData(800, 600, false)]
    [InlineData(3840, 2160, true)]
    public void The_hud_and_the_menu_stay_whole_on_the_screen(int width, int height, bool logButtonShown)
    {
        if (!OperatingSystem.IsLinux()) return; // the screen is read through the X server
        SettingsStore.Open(shared.SettingsPath).SetString(LogViewer.ShowButtonSetting, logButtonShown ? "1" : "0");
        using var player = WindowPlayer.Start(
            ["--port", shared.Port.ToString(CultureInfo.InvariantCulture), "--config-dir", shared.Config, GameOptions.NoLocalServer.Name,
             "--fullscreen", "--quit-after", "300"],
            screen: $"{width}x{height}");
        player.Expect($"Window: full screen {width} x {height}");
        // Drawn in software, a 4K frame takes longer than a quick click.
        if (width > 1920) player.ClickHold = TimeSpan.FromMilliseconds(600);
        var spots = new MenuSpots(width, height);
        float s = spots.Scale;

        // Signed up on the first size, signed in on the others; then into a game.
        player.Until(Title.LoginLogPrefix, () =>
        {
            player.Type("size");
            player.Tap(X11Keyboard.Return);
        });
        player.Until("ShowAds", () => player.Click(spots.StartButton));
        player.Expect("TransitionScene:Game");

        // The HUD: the stick's knob a fixed distance from the lower-left corner, the attack button from the
        // lower-right one, the status panel at the top left.
        var knob = Spot(HudLayout.StickHomeInset.X * s, height - HudLayout.StickHomeInset.Y * s, HudLayout.StickKnobSize * 0.5f * s - 4);
        var attack = Spot(width + HudLayout.AttackCenter.X * s, height - HudLayout.AttackCenter.Y * s, HudLayout.AttackSize * 0.5f * s - 8);
        var (hud, hudShown) = player.LookUntil(image =>
            Share(image, knob, IsLight) > 0.7 && Share(image, attack, IsAttackRed) > 0.4);
        Assert.True(hudShown, $"stick {Share(hud, knob, IsLight):0.00}, attack {Share(hud, attack, IsAttackRed):0.00}: {WindowPlayer.Keep(hud, $"hud-{width}")}");
        // The status panel at the top left: the life gauge's green fill across its whole width.
        var gaugeLeft = new Area(93 * s, 37 * s, 15 * s, 6 * s);
        var gaugeRight = new Area(197 * s, 37 * s, 15 * s, 6 * s);
        Assert.True(Share(hud, gaugeLeft, IsGaugeGreen) > 0.6 && Share(hud, gaugeRight, IsGaugeGreen) > 0.6,
            $"gauge {Share(hud, gaugeLeft, IsGaugeGreen):0.00} / {Share(hud, gaugeRight, IsGaugeGreen):0.00}: {WindowPlayer.Keep(hud, $"status-{width}")}");
        // The log badge in the top-right corner, lit by the warning of a machine without sound, unless hidden.
        int caption = hud.CountPixels(width - (int)(126 * s), (int)(6 * s), width - (int)(6 * s), (int)(28 * s), IsBadgeYellow);
        if (logButtonShown) Assert.True(caption > 10 * s * s, $"{caption} badge caption pixels: {WindowPlayer.Keep(hud, $"badge-{width}")}");
        else Assert.True(caption < 3, $"{caption} badge caption pixels with the badge hidden: {WindowPlayer.Keep(hud, $"nobadge-{width}")}");

        // The menu: its five buttons whole on the screen.
        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.OpenLogLine);
        var buttons = Enumerable.Range(0, 5).Select(i => ButtonArea(spots.MainButton(i, shown: 5), MenuStyle.MenuButtonSize, s)).ToArray();
        var (menu, menuShown) = player.LookUntil(image => buttons.All(b => Share(image, b, IsButtonLight) > 0.5));
        Assert.True(menuShown, $"menu buttons {string.Join(", ", buttons.Select(b => Share(menu, b, IsButtonLight).ToString("0.00", CultureInfo.InvariantCulture)))}: {WindowPlayer.Keep(menu, $"menu-{width}")}");

        // The settings page, the tallest: its Back button at the lower right and its first slider at the top.
        player.Until(GameMenu.PageLogPrefix + GameMenu.Page.Settings, () => player.Click(spots.MainButton(1, shown: 5)));
        var back = spots.FromCentre(new System.Numerics.Vector2(SettingsLayout.PanelSize.X * 0.5f - 24f - 75f, -SettingsLayout.PanelSize.Y * 0.5f + 16f + 23f));
        var backArea = ButtonArea(back, new System.Numerics.Vector2(150f, 46f), s);
        var slider = spots.AlongSlider(SettingsLayout.MusicRow, 0.1f);
        var sliderFill = Spot(slider.X, slider.Y, 3f * s);
        var (settings, settingsShown) = player.LookUntil(image => Share(image, backArea, IsButtonLight) > 0.5 && Share(image, sliderFill, IsFillYellow) > 0.5);
        Assert.True(settingsShown, $"back {Share(settings, backArea, IsButtonLight):0.00}, slider {Share(settings, sliderFill, IsFillYellow):0.00}: {WindowPlayer.Keep(settings, $"settings-{width}")}");

        // Out again, and quit from the game.
        player.Tap(X11Keyboard.Escape);
        player.Expect(GameMenu.PageLogPrefix + GameMenu.Page.Main);
        player.Until(GameMenu.QuitAskedLogLine, () => player.Click(spots.MainButton(4, shown: 5)));
        player.Tap(X11Keyboard.Return);
        player.Expect(GameMenu.QuitLogLine);
        player.LetGoOfTheScreen();
        Assert.Equal(0, player.Game.WaitForExit(WindowPlayer.Patience));
    }

    private readonly record struct Area(float X, float Y, float HalfWidth, float HalfHeight);

    private static Area Spot(float x, float y, float radius) => new(x, y, radius * 0.7f, radius * 0.7f);

    // The inner part of a button, clear of its rounded corners, its caption's middle and the selection frame.
    private static Area ButtonArea((int X, int Y) centre, System.Numerics.Vector2 size, float s) =>
        new(centre.X - size.X * 0.3f * s, centre.Y, size.X * 0.12f * s, size.Y * 0.25f * s);

    private static double Share(PngImage image, Area area, Func<(byte R, byte G, byte B), bool> test)
    {
        int x0 = (int)(area.X - area.HalfWidth), x1 = (int)(area.X + area.HalfWidth), y0 = (int)(area.Y - area.HalfHeight), y1 = (int)(area.Y + area.HalfHeight);
        int all = Math.Max(1, (x1 - x0) * (y1 - y0));
        return image.CountPixels(x0, y0, x1, y1, test) / (double)all;
    }

    private static bool IsLight((byte R, byte G, byte B) p) => p.R > 180 && p.G > 180 && p.B > 180;
    private static bool IsButtonLight((byte R, byte G, byte B) p) => p.R > 215 && p.G > 215 && p.B > 215;
    private static bool IsAttackRed((byte R, byte G, byte B) p) => p.R > 150 && p.G < 100 && p.B < 100;
    private static bool IsGaugeGreen((byte R, byte G, byte B) p) => p.G > 180 && p.R < 120 && p.B < 140;
    private static bool IsBadgeYellow((byte R, byte G, byte B) p) => p.R > 150 && p.G > 120 && p.B < 120;
    private static bool IsFillYellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 120;
}
