using Engine;
using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Windowed or full screen at start: the stored setting and --fullscreen decide. Full screen is borderless at the
/// monitor's size, which the virtual X server makes 1280 x 720.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowModeTests : IDisposable
{
    private readonly string _folder = GameProcess.TempFolder();

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("0", false, false)]
    [InlineData("1", false, true)]
    [InlineData("0", true, true)]
    public void Stored_setting_and_flag_choose_the_window_mode(string? stored, bool flag, bool fullScreen)
    {
        var config = Path.Combine(_folder, "config");
        if (stored is not null) SettingsStore.Open(Path.Combine(config, "settings.json")).SetString(AppController.FullScreenSetting, stored);
        var shot = Path.Combine(_folder, "shot.png");
        string[] args = ["--demo", "engine", "--screenshot", shot, "--quit-after", "1", "--config-dir", config];
        var r = GameProcess.RunWindowed(flag ? [.. args, "--fullscreen"] : args, TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.All}");
        Assert.Contains("Window: 960 x 540", r.Output);
        var size = PngImage.ReadSize(File.ReadAllBytes(shot));
        if (fullScreen)
        {
            Assert.Contains("Window: full screen 1280 x 720", r.Output);
            Assert.Equal((1280, 720), size);
        }
        else
        {
            Assert.DoesNotContain("Window: full screen", r.Output);
            Assert.Equal((960, 540), size);
        }
        // Starting in a mode is not a choice of the player's: the stored value stays as it was.
        Assert.Equal(stored ?? "", SettingsStore.Open(Path.Combine(config, "settings.json")).GetString(AppController.FullScreenSetting));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
