namespace EndToEnd.Tests.Desktop;

/// <summary>The program started the ordinary way: it boots through "Main" and shows the title after the fade.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ShellScreenshotTests(ShellScreenshotTests.PlainStart plain) : IClassFixture<ShellScreenshotTests.PlainStart>
{
    // No local server beside it: the title does not need one.
    public sealed class PlainStart() : GameScreenshotRun(Game.LaunchOptions.NoLocalServerFlag);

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
    public void After_the_fade_the_title_stand_in_is_in_sight()
    {
        // The heading "Title" in white at the top centre and the orange turning box in the middle: a fader
        // still covering the screen would leave both black.
        int heading = plain.Count(380, 50, 580, 110, (r, g, b) => r > 200 && g > 200 && b > 200);
        int box = plain.Count(380, 170, 580, 340, (r, g, b) => r > 180 && g is > 100 and < 200 && b < 100);
        Assert.True(heading > 300, $"{heading} heading pixels");
        Assert.True(box > 3000, $"{box} box pixels");
    }

    [Fact]
    public void The_log_viewer_is_a_small_button_in_the_top_right_corner()
    {
        // The collapsed button: a grey plate 190 x 34 at the top right, with its caption on it.
        int plate = plain.Count(775, 12, 945, 38, (r, g, b) => Math.Abs(r - g) < 20 && Math.Abs(g - b) < 25 && g is > 45 and < 110);
        int caption = plain.Count(775, 12, 945, 38, (r, g, b) => Math.Max(r, Math.Max(g, b)) > 150);
        Assert.True(plate > 2500, $"{plate} plate pixels");
        Assert.True(caption > 40, $"{caption} caption pixels");
        // The open viewer's dark panel would cover the upper two thirds; the floor below the box shows instead.
        int floor = plain.Count(100, 290, 300, 340, (r, g, b) => r > 60 && g > 60 && b > 70);
        Assert.True(floor > 8000, $"{floor} floor pixels");
    }
}
