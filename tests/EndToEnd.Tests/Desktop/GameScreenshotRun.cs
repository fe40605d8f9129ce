namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Runs the built game once in a window with the given arguments, saving a screenshot after two seconds, and
/// keeps its log and picture for the tests of one class.
/// </summary>
public abstract class GameScreenshotRun : IDisposable
{
    private readonly string _folder = GameProcess.TempFolder();
    private readonly Lazy<(GameProcess.Result Result, byte[]? Png)> _run;

    protected GameScreenshotRun(params string[] args) : this(null, args) { }

    /// <param name="environment">Changes to the game's environment (for example <see cref="GameProcess.WithoutSoundDevice"/>).</param>
    protected GameScreenshotRun(Action<IDictionary<string, string?>>? environment, params string[] args)
    {
        var png = Path.Combine(_folder, "shot.png");
        _run = new Lazy<(GameProcess.Result, byte[]?)>(() =>
        {
            var result = GameProcess.RunWindowed(
                [.. args, "--screenshot", png, "--quit-after", "2", "--config-dir", Path.Combine(_folder, "config")],
                TimeSpan.FromSeconds(90), environment);
            return (result, File.Exists(png) ? File.ReadAllBytes(png) : null);
        });
    }

    public GameProcess.Result Result => _run.Value.Result;

    /// <summary>The log lines without their time and level.</summary>
    public IReadOnlyList<string> Messages => Result.Output.Split('\n')
        .Select(l => l.TrimEnd('\r'))
        .Select(l => l.IndexOf("] ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 2)..] : l)
        .ToList();

    public PngImage Image => PngImage.Decode(_run.Value.Png ?? throw new Xunit.Sdk.XunitException(
        $"No screenshot was written (exit code {Result.ExitCode}).\n{Result.All}"));

    /// <summary>How many pixels of the area satisfy the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test) =>
        Image.CountPixels(x0, y0, x1, y1, p => test(p.R, p.G, p.B));

    /// <summary>The distinct colours among every third pixel of every third row.</summary>
    public int DistinctColours()
    {
        var image = Image;
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
            {
                var (r, g, b) = image.Pixel(x, y);
                colours.Add(r << 16 | g << 8 | b);
            }
        return colours.Count;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
