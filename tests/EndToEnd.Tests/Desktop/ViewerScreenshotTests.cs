namespace EndToEnd.Tests.Desktop;

/// <summary>
/// The character viewer ("--demo viewer") in a real window: the player's character stands lit in the middle of
/// the picture on its round stage, the motion name and the Back, Next and Lip Sync buttons run along the top, and
/// the camera panel with its help lines and mode buttons stands at the right.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ViewerScreenshotTests(ViewerScreenshotTests.Shot shot) : IClassFixture<ViewerScreenshotTests.Shot>
{
    [Fact]
    public void The_viewer_opens_on_its_own_and_exits_cleanly()
    {
        var result = shot.Result;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.All}");
        Assert.Contains("Viewer: built", result.Output);
        Assert.DoesNotContain("LoadScene:", result.Output);
        Assert.DoesNotContain("[error]", result.All);
        Assert.DoesNotContain("Unhandled exception", result.All);
        Assert.Equal((960, 540), (shot.Image.Width, shot.Image.Height));
    }

    [Fact]
    public void The_character_stands_lit_in_the_middle_of_the_picture()
    {
        var image = shot.Image;
        // The player's blue top, lit: many pixels, centred left to right, in the upper middle.
        var (count, cx, cy) = Find(image, 0, 0, image.Width, image.Height, IsShirtBlue);
        Assert.True(count > 3000, $"{count} shirt pixels");
        Assert.True(cx is > 400 and < 560 && cy is > 140 and < 320, $"shirt centred at ({cx}, {cy})");
        // The lit front of the torso is bright, not a dark silhouette.
        var (bright, _, _) = Find(image, 380, 120, 580, 320, p => IsShirtBlue(p) && p.B > 200);
        Assert.True(bright > 1500, $"{bright} brightly lit shirt pixels");
        // Skin of the face and hands, and the dark trousers below the shirt.
        var (skin, _, _) = Find(image, 330, 60, 630, 320, p => p.R > 200 && p.G > 150 && p.B > 110 && p.R > p.B + 25);
        Assert.True(skin > 300, $"{skin} skin pixels");
        var (legs, _, legsY) = Find(image, 400, 0, 560, image.Height, p => p.R < 45 && p.G < 45 && p.B < 55);
        Assert.True(legs > 1500 && legsY > cy, $"{legs} trouser pixels centred at y {legsY}, shirt at {cy}");
    }

    [Fact]
    public void The_round_stage_lies_around_the_feet_on_the_darker_floor()
    {
        var image = shot.Image;
        var floor = image.Pixel(60, 500);
        var stage = image.Pixel(480, 480);
        Assert.True(Brightness(stage) > Brightness(floor) + 40, $"stage {stage}, floor {floor}");
        Assert.True(Brightness(image.Pixel(320, 420)) > Brightness(floor) + 40, $"stage left of the feet {image.Pixel(320, 420)}");
    }

    [Fact]
    public void The_motion_name_and_the_buttons_along_the_top_are_readable()
    {
        var image = shot.Image;
        var floor = image.Pixel(480, 80);
        // Each control is a dark panel darker than the floor around it, with light text on it.
        foreach (var (name, x0, y0, x1, y1) in new[]
                 {
                     ("motion name", 72, 17, 268, 38), ("Back", 12, 22, 63, 38), ("Next", 277, 22, 328, 38), ("Lip Sync", 862, 22, 953, 38),
                 })
        {
            var (dark, _, _) = Find(image, x0, y0, x1, y1, p => Brightness(p) < Brightness(floor) - 40);
            var (text, _, _) = Find(image, x0, y0, x1, y1, p => p.R > 190 && p.G > 190 && p.B > 190);
            int area = (x1 - x0) * (y1 - y0);
            Assert.True(dark > area / 2, $"{name}: {dark} of {area} pixels dark");
            Assert.True(text > 25, $"{name}: {text} text pixels");
        }
    }

    [Fact]
    public void The_camera_panel_at_the_right_shows_its_title_help_lines_and_the_chosen_mode()
    {
        var image = shot.Image;
        // The panel spans x from 740 past the right edge, y from 320 to 470.
        var (dark, _, _) = Find(image, 742, 322, 958, 468, p => Brightness(p) < 200);
        Assert.True(dark > 216 * 146 * 3 / 4, $"{dark} dark panel pixels");
        foreach (var (line, y) in new[] { ("title", 324), ("rotate help", 350), ("zoom help", 380), ("move help", 410) })
        {
            var (text, _, _) = Find(image, 742, y, 958, y + 18, p => p.R > 190 && p.G > 190 && p.B > 190);
            Assert.True(text > 60, $"{line}: {text} text pixels");
        }
        // "Rotate", the chosen mode, is lit blue; "Move" and "Zoom" are not.
        var (rotate, _, _) = Find(image, 752, 442, 808, 458, IsModeBlue);
        var (others, _, _) = Find(image, 817, 442, 938, 458, IsModeBlue);
        Assert.True(rotate > 300 && others < 20, $"mode buttons: {rotate} blue pixels on Rotate, {others} on the others");
    }

    private static bool IsShirtBlue((byte R, byte G, byte B) p) => p.B > 140 && p.B > p.R + 90 && p.B > p.G + 50;
    private static bool IsModeBlue((byte R, byte G, byte B) p) => p.B > 150 && p.R < 80 && p.G is > 80 and < 140;
    private static int Brightness((byte R, byte G, byte B) p) => p.R + p.G + p.B;

    private static (int Count, int CenterX, int CenterY) Find(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        long n = 0, sx = 0, sy = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(image.Pixel(x, y))) { n++; sx += x; sy += y; }
        return n == 0 ? (0, -1, -1) : ((int)n, (int)(sx / n), (int)(sy / n));
    }

    /// <summary>One run of the viewer, shot after two seconds, shared by the tests of the class.</summary>
    public sealed class Shot : IDisposable
    {
        private readonly string _folder = GameProcess.TempFolder();
        private readonly Lazy<(GameProcess.Result Result, PngImage? Image)> _run;

        public Shot()
        {
            var path = Path.Combine(_folder, "viewer.png");
            _run = new(() =>
            {
                var result = GameProcess.RunWindowed(
                    ["--demo", "viewer", "--screenshot", path, "--quit-after", "2", "--config-dir", Path.Combine(_folder, "config")],
                    TimeSpan.FromSeconds(90), GameProcess.WithoutSoundDevice);
                return (result, File.Exists(path) ? PngImage.Decode(File.ReadAllBytes(path)) : null);
            });
        }

        public GameProcess.Result Result => _run.Value.Result;

        public PngImage Image => _run.Value.Image ?? throw new Xunit.Sdk.XunitException(
            $"No screenshot was written (exit code {Result.ExitCode}).\n{Result.All}");

        public void Dispose()
        {
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
