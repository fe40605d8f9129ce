using Engine;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Our advertising service's video in a real window: the ad demo shows one advertisement after a short load, and the
/// screenshot taken while it plays must show the full-screen video with its progress bar and skip button, and the
/// "TEST AD" badge exactly when test mode is on.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class AdScreenshotTests : IDisposable
{
    // The video is long enough that the screenshot falls well inside it, after the skip button appeared.
    private const float VideoSeconds = 8f;
    private const float ScreenshotAfterSeconds = 3.5f;

    private readonly string _folder = GameProcess.TempFolder();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AShownAd_FillsTheWindow_WithItsBarSkipButtonAndTestBadge(bool testMode)
    {
        var (result, image) = RunAdDemo(testMode);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.All}");
        Assert.Contains("ShowAds", result.Output);
        Assert.Contains("Advertising: initialised for street-panic-desktop" + (testMode ? " (test mode)" : "") + "\n",
            result.Output.Replace("\r", ""));
        Assert.DoesNotContain("Unhandled exception", result.All);
        Assert.Equal((960, 540), (image.Width, image.Height));

        // The top of the picture is the video's dark sky, not the window's clear colour.
        var sky = image.Pixel(480, 4);
        Assert.True(sky.B > sky.G && sky.R < 90 && sky.G < 60, $"sky {sky}");

        // The badge sits at the top left: yellow in test mode, absent otherwise.
        int badge = image.CountPixels(24, 24, 146, 52, IsAccentYellow);
        if (testMode) Assert.True(badge > 1500, $"{badge} badge pixels");
        else Assert.True(badge < 50, $"{badge} badge pixels without test mode");

        // The progress bar along the bottom edge has filled part of the way: yellow on the left, dim on the right.
        int barLeft = image.CountPixels(0, 533, 200, 539, IsAccentYellow);
        int barRight = image.CountPixels(760, 533, 960, 539, IsAccentYellow);
        Assert.True(barLeft > 600 && barRight == 0, $"bar: left {barLeft}, right {barRight}");

        // The skip button has appeared at the bottom right: a light panel.
        int skip = image.CountPixels(780, 465, 920, 500, p => p.R > 215 && p.G > 215 && p.B > 215);
        Assert.True(skip > 2500, $"{skip} skip button pixels");

        // The title is drawn in white over the sky.
        int title = image.CountPixels(280, 120, 680, 190, p => p.R > 230 && p.G > 230 && p.B > 230);
        Assert.True(title > 800, $"{title} title pixels");
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private (GameProcess.Result Result, PngImage Image) RunAdDemo(bool testMode)
    {
        var config = Path.Combine(_folder, "config");
        var settings = SettingsStore.Open(Path.Combine(config, "settings.json"));
        settings.SetString("AdsTestMode", testMode ? "true" : "false");
        settings.SetString("AdsVideoSeconds", VideoSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var shot = Path.Combine(_folder, "ad.png");

        var result = GameProcess.RunWindowed(
            ["--demo", "ad", "--screenshot", shot, "--quit-after",
                ScreenshotAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--config-dir", config],
            TimeSpan.FromSeconds(90));
        if (!File.Exists(shot)) throw new Xunit.Sdk.XunitException($"No screenshot was written (exit code {result.ExitCode}).\n{result.All}");
        return (result, PngImage.Decode(File.ReadAllBytes(shot)));
    }

    private static bool IsAccentYellow((byte R, byte G, byte B) p) => p.R > 225 && p.G > 180 && p.G < 235 && p.B < 70;
}
