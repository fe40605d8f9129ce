namespace EndToEnd.Tests.Desktop;

/// <summary>The popup demo screen, which opens a one-button popup from the popup template, drawn in a window.</summary>
[Collection(DesktopCollection.Name)]
public sealed class PopupScreenshotTests(PopupScreenshotTests.PopupDemo demo) : IClassFixture<PopupScreenshotTests.PopupDemo>
{
    public sealed class PopupDemo() : GameScreenshotRun("--demo", "popup");

    [Fact]
    public void The_open_popup_shows_its_panel_message_and_button()
    {
        Assert.True(demo.Result.ExitCode == 0, $"exit code {demo.Result.ExitCode}\n{demo.Result.All}");
        // A dark panel in the middle of the screen ...
        int panel = demo.Count(200, 140, 760, 400, (r, g, b) => r is > 20 and < 50 && g is > 20 and < 55 && b is > 30 and < 65);
        Assert.True(panel > 60_000, $"{panel} panel pixels");
        // ... with the message in white across its middle ...
        int message = demo.Count(340, 215, 620, 255, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(message > 300, $"{message} message pixels");
        // ... and the OK button below it: a light plate with a dark caption.
        int plate = demo.Count(405, 340, 555, 388, (r, g, b) => r > 215 && g > 215 && b > 215);
        int caption = demo.Count(455, 350, 505, 378, (r, g, b) => r < 90 && g < 90 && b < 90);
        Assert.True(plate > 4000, $"{plate} button pixels");
        Assert.True(caption > 40, $"{caption} caption pixels");
    }

    [Fact]
    public void The_popup_sits_above_the_screen_under_it()
    {
        // The lobby list rows run under the popup's left edge: beside it their captions show through the dimmed
        // backdrop, inside the panel they are hidden.
        int rowsOutside = demo.Count(25, 135, 175, 160, (r, g, b) => r > 90 && g > 90 && b > 90);
        int rowsInside = demo.Count(200, 135, 350, 160, (r, g, b) => r > 90 && g > 90 && b > 90);
        Assert.True(rowsOutside > 50, $"{rowsOutside} row text pixels left of the popup");
        Assert.Equal(0, rowsInside);
    }
}
