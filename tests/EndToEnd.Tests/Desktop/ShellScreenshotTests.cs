namespace EndToEnd.Tests.Desktop;

/// <summary>The program started the ordinary way: it boots through "Main" and shows the title after the fade.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ShellScreenshotTests(ShellScreenshotTests.PlainStart plain) : IClassFixture<ShellScreenshotTests.PlainStart>
{
    // No local server beside it: the title does not need one.
    public sealed class PlainStart() : GameScreenshotRun(StreetPanic.GameOptions.NoLocalServer.Name);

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
    public void The_log_viewer_is_a_small_button_in_the_top_right_corner()
    {
        // The collapsed button: a grey plate 190 x 34 at the top right, with its caption on it.
        int plate = plain.Count(775, 12, 945, 38, (r, g, b) => Math.Abs(r - g) < 20 && Math.Abs(g - b) < 25 && g is > 45 and < 110);
        int caption = plain.Count(775, 12, 945, 38, (r, g, b) => Math.Max(r, Math.Max(g, b)) > 150);
        Assert.True(plate > 2500, $"{plate} plate pixels");
        Assert.True(caption > 40, $"{caption} caption pixels");
        // The open viewer's nearly black panel would cover the upper two thirds of the screen.
        int panel = plain.Count(20, 60, 940, 340, (r, g, b) => Math.Max(r, Math.Max(g, b)) < 30);
        Assert.True(panel < 920 * 280 * 3 / 10, $"{panel} panel-dark pixels");
    }
}
