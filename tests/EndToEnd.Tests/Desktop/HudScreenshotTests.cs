using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>Runs the game scene on its own in a window once (no server: the client start keeps waiting) and keeps its screenshot.</summary>
public sealed class HudScreenshotFixture : IDisposable
{
    private readonly string _folder = GameProcess.TempFolder();
    private readonly Lazy<(GameProcess.Result Result, byte[]? Png)> _run;

    public HudScreenshotFixture()
    {
        var path = Path.Combine(_folder, "hud.png");
        _run = new Lazy<(GameProcess.Result, byte[]?)>(() =>
        {
            var result = GameProcess.RunWindowed(
                // The scene is opened on its own: no server is wanted, so none is started beside it.
                ["--scene", GameScene.Name, GameOptions.NoLocalServer.Name, "--screenshot", path, "--quit-after", "3",
                 "--config-dir", Path.Combine(_folder, "config")],
                TimeSpan.FromSeconds(90));
            return (result, File.Exists(path) ? File.ReadAllBytes(path) : null);
        });
    }

    public GameProcess.Result Result => _run.Value.Result;

    public PngImage Image => PngImage.Decode(_run.Value.Png ?? throw new Xunit.Sdk.XunitException(
        $"No screenshot was written (exit code {Result.ExitCode}).\n{Result.All}"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The game scene's HUD over the city in a real window: the stick at the lower left, the attack button at the
/// lower right, the life gauge full at "10/10" and the kill counter at the upper left, and the city drawn
/// behind them by the scene's overview camera.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class HudScreenshotTests(HudScreenshotFixture shot) : IClassFixture<HudScreenshotFixture>
{
    // Screen centres of the stick and the button at the 960 x 540 reference size.
    private static readonly (int X, int Y) Stick = (480 + (int)HudLayout.StickRest.X, 270 - (int)HudLayout.StickRest.Y);
    private static readonly (int X, int Y) Attack = (960 + (int)HudLayout.AttackCenter.X, 540 - (int)HudLayout.AttackCenter.Y);

    [Fact]
    public void The_scene_opened_without_a_server_runs_as_a_waiting_client_and_exits_cleanly()
    {
        var result = shot.Result;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.All}");
        Assert.DoesNotContain("Unhandled exception", result.All);
        Assert.DoesNotContain(StreetPanic.Game.StartServerLogLine, result.Output);
        Assert.DoesNotContain("[error]", result.Output);
        Assert.DoesNotContain("LocalServer: started", result.Output);
        Assert.Equal((960, 540), (shot.Image.Width, shot.Image.Height));
    }

    [Fact]
    public void The_attack_button_is_a_red_disc_at_the_lower_right_with_a_white_sword()
    {
        var image = shot.Image;
        int r = (int)(HudLayout.AttackSize / 2) - 8;
        int red = image.CountPixels(Attack.X - r, Attack.Y - r, Attack.X + r, Attack.Y + r, IsButtonRed);
        int white = image.CountPixels(Attack.X - 30, Attack.Y - 40, Attack.X + 30, Attack.Y + 20, IsWhite);
        Assert.True(red > 9000, $"{red} red pixels on the button");
        Assert.True(white > 300, $"{white} white sword pixels");
        Assert.True(image.CountPixels(0, 270, 480, 540, IsButtonRed) < 100, "red on the left half");
    }

    [Fact]
    public void The_stick_knob_is_a_light_disc_inside_a_ring_at_the_lower_left()
    {
        var image = shot.Image;
        int k = (int)(HudLayout.StickKnobSize / 2) - 6;
        int knob = image.CountPixels(Stick.X - k, Stick.Y - k, Stick.X + k, Stick.Y + k, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(knob > (2 * k) * (2 * k) * 0.7, $"{knob} knob pixels");
        // The ring: light pixels on the base's edge, left of the knob.
        int edge = (int)(HudLayout.StickBaseSize / 2);
        int ring = image.CountPixels(Stick.X - edge - 2, Stick.Y - 10, Stick.X - edge + 6, Stick.Y + 10, p => p.R > 150 && p.G > 150 && p.B > 150);
        Assert.True(ring > 20, $"{ring} ring pixels");
    }

    [Fact]
    public void The_status_panel_shows_a_full_green_gauge_and_white_texts_on_a_dark_ground()
    {
        var image = shot.Image;
        // The gauge's fill runs its whole width.
        int leftGreen = image.CountPixels(76, 30, 110, 44, IsGaugeGreen);
        int rightGreen = image.CountPixels(180, 30, 214, 44, IsGaugeGreen);
        Assert.True(leftGreen > 300 && rightGreen > 300, $"green: left {leftGreen}, right {rightGreen}");
        // "10/10" right of the gauge, the kill count below it.
        Assert.True(image.CountPixels(228, 22, 300, 52, IsWhite) > 25, "no life text");
        Assert.True(image.CountPixels(60, 60, 160, 94, IsWhite) > 60, "no kill text");
        // The panel behind them is dark.
        var panel = image.Pixel(240, 95);
        Assert.True(panel.R < 90 && panel.G < 90 && panel.B < 110, $"panel {panel}");
    }

    [Fact]
    public void The_city_fills_the_screen_behind_the_hud()
    {
        var image = shot.Image;
        var colours = new HashSet<int>();
        for (int y = 120; y < 460; y += 2)
            for (int x = 260; x < 700; x += 2)
            {
                var (r, g, b) = image.Pixel(x, y);
                colours.Add(r >> 3 << 10 | g >> 3 << 5 | b >> 3);
            }
        Assert.True(colours.Count > 40, $"only {colours.Count} colours in the middle of the screen");
        // The dark streets show between the buildings.
        int street = image.CountPixels(0, 100, 960, 540, p => Math.Abs(p.R - 0x3C) < 14 && Math.Abs(p.G - 0x3E) < 14 && Math.Abs(p.B - 0x44) < 16);
        Assert.True(street > 5000, $"{street} street pixels");
    }

    private static bool IsButtonRed((byte R, byte G, byte B) p) => p.R > 170 && p.G < 90 && p.B < 80;
    private static bool IsGaugeGreen((byte R, byte G, byte B) p) => p.G > 180 && p.R < 120 && p.B < 140;
    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 215 && p.G > 215 && p.B > 215;
}
