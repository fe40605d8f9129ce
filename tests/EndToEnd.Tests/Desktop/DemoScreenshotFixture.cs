namespace EndToEnd.Tests.Desktop;

/// <summary>Runs the engine demo once in a window (with no sound device to be found) and keeps its log and screenshot for the tests of one class.</summary>
public sealed class DemoScreenshotFixture : IDisposable
{
    private readonly string _folder = GameProcess.TempFolder();
    private readonly Lazy<(GameProcess.Result Result, byte[]? Png)> _run;

    public DemoScreenshotFixture()
    {
        // A folder that does not exist yet: the game makes it.
        ScreenshotPath = Path.Combine(_folder, "shots", "demo.png");
        _run = new Lazy<(GameProcess.Result, byte[]?)>(() =>
        {
            var result = GameProcess.RunWindowed(
                ["--demo", "engine", "--screenshot", ScreenshotPath, "--quit-after", "2", "--config-dir", Path.Combine(_folder, "config")],
                TimeSpan.FromSeconds(90), GameProcess.WithoutSoundDevice);
            return (result, File.Exists(ScreenshotPath) ? File.ReadAllBytes(ScreenshotPath) : null);
        });
    }

    public string ScreenshotPath { get; }
    public GameProcess.Result Result => _run.Value.Result;

    public byte[] Png => _run.Value.Png ?? throw new Xunit.Sdk.XunitException(
        $"No screenshot was written (exit code {Result.ExitCode}).\n{Result.All}");

    public PngImage Image => PngImage.Decode(Png);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
