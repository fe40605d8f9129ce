namespace EndToEnd.Tests.Desktop;

/// <summary>The program started the ordinary way: it boots through "Main" and shows the title after the fade.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ShellScreenshotTests(ShellScreenshotTests.PlainStart plain) : IClassFixture<ShellScreenshotTests.PlainStart>
{
    // No local server beside it: the title does not need one. No sound device either, whatever the machine has,
    // so the start logs the same warning everywhere.
    public sealed class PlainStart() : GameScreenshotRun(GameProcess.WithoutSoundDevice, StreetPanic.GameOptions.NoLocalServer.Name);

    [Fact]
    public void Boots_through_Main_and_loads_the_title()
    {
        Assert.True(plain.Result.ExitCode == 0, $"exit code {plain.Result.ExitCode}\n{plain.Result.All}");
        var lines = plain.Messages.ToList();
        int boot = lines.IndexOf("Before scene loaded:Main");
        int load = lines.IndexOf("LoadScene:Title");
        Assert.True(boot >= 0 && load > boot, string.Join('\n', lines));
        Assert.DoesNotContain("Unhandled exception", plain.Result.All);
    }

    [Fact]
    public void After_the_fade_the_title_scene_is_in_sight()
    {
        // A fader still covering the screen would leave everything black but the log viewer's button above it.
        var image = plain.Image;
        int black = plain.Count(0, 0, image.Width, image.Height, (r, g, b) => Math.Max(r, Math.Max(g, b)) < 12);
        Assert.True(black < image.Width * image.Height / 10, $"{black} black pixels");
        Assert.True(plain.DistinctColours() > 100, $"{plain.DistinctColours()} colours");
    }

    [Fact]
    public void The_log_viewer_is_a_small_badge_in_the_top_right_corner_lit_by_the_warning_of_a_machine_without_sound()
    {
        // Without a sound device the start logs a warning, so the badge shows the counts: a dark plate about
        // 120 x 22 in the corner, with a yellow caption on it.
        Assert.Contains(plain.Messages, m => m.StartsWith("Audio: no sound device", StringComparison.Ordinal));
        int plate = plain.Count(838, 8, 952, 27, (r, g, b) => Math.Max(r, Math.Max(g, b)) < 60);
        int caption = plain.Count(838, 8, 952, 27, (r, g, b) => r > 150 && g > 120 && b < 120);
        Assert.True(plate > 1000, $"{plate} plate pixels");
        Assert.True(caption > 20, $"{caption} caption pixels");
        // Nothing of it reaches further into the screen than that.
        int beyond = plain.Count(760, 8, 830, 27, (r, g, b) => r > 150 && g > 120 && b < 120);
        Assert.True(beyond < 5, $"{beyond} caption pixels left of the badge");
        // The open viewer's nearly black panel would cover the upper two thirds of the screen.
        int panel = plain.Count(20, 60, 940, 340, (r, g, b) => Math.Max(r, Math.Max(g, b)) < 30);
        Assert.True(panel < 920 * 280 * 3 / 10, $"{panel} panel-dark pixels");
    }
}
