using System.Diagnostics;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// The built game drawing the engine demo in a real window (a virtual X server when there is no display),
/// checked through the screenshot it saves.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class DesktopWindowTests(DemoScreenshotFixture demo) : IClassFixture<DemoScreenshotFixture>
{
    [Fact]
    public void Demo_exits_cleanly_and_saves_a_960_by_540_png()
    {
        Assert.True(demo.Result.ExitCode == 0, $"exit code {demo.Result.ExitCode}\n{demo.Result.All}");
        Assert.Equal((960, 540), PngImage.ReadSize(demo.Png));
        var image = demo.Image;
        Assert.Equal((960, 540), (image.Width, image.Height));
        Assert.Contains("Screenshot:", demo.Result.Output);
        Assert.DoesNotContain("Unhandled exception", demo.Result.All);
    }

    [Fact]
    public void Screenshot_shows_a_drawn_scene_not_a_flat_colour()
    {
        var image = demo.Image;
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
            {
                var (r, g, b) = image.Pixel(x, y);
                colours.Add(r << 16 | g << 8 | b);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");
        // Sky at the top, ground at the bottom.
        var sky = image.Pixel(image.Width / 2, 100);
        var ground = image.Pixel(image.Width / 2, image.Height - 10);
        Assert.True(sky.B > sky.R + 40, $"sky {sky}");
        Assert.NotEqual(sky, ground);
    }

    [Fact]
    public void Engine_right_appears_on_the_right_of_the_screen()
    {
        // The demo has a red post at +X and a green one at -X in front of a camera looking along +Z.
        var image = demo.Image;
        int redLeft = 0, redRight = 0, greenLeft = 0, greenRight = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                bool right = x >= image.Width / 2;
                if (r > 150 && g < 60 && b < 60) { if (right) redRight++; else redLeft++; }
                if (g > 140 && r < 90 && b < 110) { if (right) greenRight++; else greenLeft++; }
            }
        Assert.True(redRight > 500 && redLeft * 10 < redRight, $"red pixels: left {redLeft}, right {redRight}");
        Assert.True(greenLeft > 500 && greenRight * 10 < greenLeft, $"green pixels: left {greenLeft}, right {greenRight}");
    }

    [Fact]
    public void Overlay_panel_and_its_text_are_drawn_over_the_scene()
    {
        // The demo's overlay: a dark translucent panel at the top left with white text on it.
        var image = demo.Image;
        int dark = 0, white = 0;
        for (int y = 22; y < 60; y++)
            for (int x = 22; x < 300; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (r < 80 && g < 90 && b < 120) dark++;
                if (r > 220 && g > 220 && b > 220) white++;
            }
        Assert.True(dark > 2000, $"{dark} panel pixels");
        Assert.True(white > 300, $"{white} text pixels");
    }

    [Fact]
    public void Japanese_glyphs_come_from_the_system_font_when_it_has_one()
    {
        var font = JapaneseSystemFont();
        if (font is null)
        {
            Assert.Contains("using the built-in font", demo.Result.Output);
            return;
        }
        Assert.Contains($"glyphs from {font}", demo.Result.Output);
        // The overlay's kanji are not in the starting set: the atlas grows once for them.
        Assert.Contains("Font: atlas rebuilt with", demo.Result.Output);
    }

    [Fact]
    public void Without_a_sound_device_the_run_says_so_once_and_goes_on()
    {
        Assert.Equal(0, demo.Result.ExitCode);
        var all = demo.Result.All;
        int lines = all.Split('\n').Count(l => l.Contains("Audio: no sound device could be opened", StringComparison.Ordinal));
        Assert.True(lines == 1, $"{lines} lines about the sound device\n{all}");
        // The sound library's and raylib's own reports of the same failure stay off the console.
        Assert.DoesNotContain("ALSA lib", all);
        Assert.DoesNotContain("AUDIO: Failed", all);
    }

    private static string? JapaneseSystemFont()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var r = GameProcess.Run("fc-match", ["-f", "%{file}", ":lang=ja"], TimeSpan.FromSeconds(20));
            var path = r.Output.Trim();
            var name = Path.GetFileName(path);
            return r.ExitCode == 0 && path.Length > 0 && !name.StartsWith("DejaVu", StringComparison.OrdinalIgnoreCase) &&
                   !name.StartsWith("Liberation", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}

/// <summary>Tests that start windows or virtual X servers run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class DesktopCollection
{
    public const string Name = "Desktop window";
}
