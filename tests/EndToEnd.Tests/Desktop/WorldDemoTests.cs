/*
 * Judges the demo from the pixels of two captured frames rather than from its internal state. The
 * shared Shots fixture starts a game process when Early or Late is first read, decodes the PNG it
 * wrote, and hands the same Shot to the tests that follow, whatever their order. One test checks
 * exit codes, output and image size; the others count pixels by colour or compare the two frames.
 * Their fixed row and column ranges assume a 960 x 540 picture, so a change of window size or
 * camera means choosing new ranges.
 */
namespace EndToEnd.Tests.Desktop;

/// <summary>
/// The city demo ("--demo world") in a real window: two screenshots a second and a half apart show the city
/// (sky, streets, blocks), the crowd walking between them, and the body lying in its blood.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WorldDemoTests(WorldDemoTests.Shots shots) : IClassFixture<WorldDemoTests.Shots>
{
    [Fact]
    public void Demo_runs_its_crowd_and_exits_cleanly()
    {
        foreach (var run in new[] { shots.Early, shots.Late })
        {
            // The fixture only insists that a screenshot exists, so a run that drew its picture
            // and then failed on exit is caught here.
            Assert.True(run.Result.ExitCode == 0, $"exit code {run.Result.ExitCode}\n{run.Result.All}");
            Assert.Contains("WorldDemo: 100 walkers on", run.Result.Output);
            Assert.DoesNotContain("[error]", run.Result.All);
            Assert.Equal((960, 540), (run.Image.Width, run.Image.Height));
        }
    }

    [Fact]
    public void The_city_shows_sky_above_streets_and_blocks_of_many_colours()
    {
        var image = shots.Late.Image;
        int sky = image.CountPixels(0, 0, image.Width, image.Height / 4, p => p.B > 180 && p.B > p.R + 40);
        // For 960 x 540 the top quarter is 129600 pixels, and a sixth of that gives a threshold of
        // 21600.
        Assert.True(sky > image.Width * image.Height / 4 / 6, $"{sky} sky pixels in the top quarter");
        // Asphalt: dark, nearly grey.
        int street = image.CountPixels(0, image.Height / 2, image.Width, image.Height, p => p.R < 90 && p.G < 90 && p.B < 100 && Math.Abs(p.R - p.B) < 20);
        // The lower half is 259200 pixels, so more than a fifth, 51840, must look like asphalt.
        Assert.True(street > image.Width * image.Height / 2 / 5, $"{street} street pixels in the lower half");
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image.Pixel(x, y);
                // Dropping three low bits per channel leaves 32 levels, so slight shading
                // differences do not count as new colours. For example (255, 128, 7) becomes 31,
                // 16, 0 and packs to 32256.
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        Assert.True(colours.Count > 400, $"only {colours.Count} distinct colours");
    }

    [Fact]
    public void The_crowd_walks_while_the_city_stands_still()
    {
        var (early, late) = (shots.Early.Image, shots.Late.Image);
        // Counts pixels that differ between the frames in rows y0 up to but not including y1. The
        // bounds come from the early frame, so the late one must be at least as large.
        int Changed(int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < early.Width; x++)
                {
                    var (a, b) = (early.Pixel(x, y), late.Pixel(x, y));
                    // The three channel differences are summed: 20 + 20 + 20 is still unchanged,
                    // 21 + 20 + 20 counts.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) n++;
                }
            return n;
        }
        // The street level, where the people are, changes much; the skyline above it hardly at all.
        int street = Changed(260, 540), skyline = Changed(0, 120);
        Assert.True(street > 3000, $"{street} pixels changed at street level");
        // A ratio rather than an absolute limit: with 3001 changed street pixels the skyline may
        // have at most 300.
        Assert.True(skyline * 10 < street, $"{skyline} pixels changed on the skyline against {street} at street level");
    }

    [Fact]
    public void The_body_lies_in_a_pool_of_blood_in_front_of_the_camera()
    {
        var image = shots.Late.Image;
        // The box covers the part of the picture where the body is expected; red must be clearly
        // present while green and blue stay near zero, which leaves out grey asphalt.
        int blood = image.CountPixels(360, 340, 620, 490, p => p.R > 80 && p.G < 25 && p.B < 30);
        Assert.True(blood > 150, $"{blood} blood pixels round the body");
    }

    /// <summary>Runs the demo twice, stopping after 2 and after 3.5 seconds, and keeps both screenshots.</summary>
    public sealed class Shots : IDisposable
    {
        private readonly string _folder = GameProcess.TempFolder();
        /// <summary>
        /// Lazy also keeps an exception thrown by Take, so a failed run is reported again to later
        /// tests without being repeated.
        /// </summary>
        private readonly Lazy<Shot> _early, _late;

        public Shots()
        {
            _early = new Lazy<Shot>(() => Take("early", 2f));
            _late = new Lazy<Shot>(() => Take("late", 3.5f));
        }

        public Shot Early => _early.Value;
        public Shot Late => _late.Value;

        private Shot Take(string name, float seconds)
        {
            var path = Path.Combine(_folder, name + ".png");
            // The invariant culture keeps 3.5 from becoming "3,5" on some machines, and separate
            // config folders keep the runs from sharing settings.
            var result = GameProcess.RunWindowed(
                ["--demo", "world", "--screenshot", path, "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                 "--config-dir", Path.Combine(_folder, "config-" + name)],
                TimeSpan.FromSeconds(90));
            if (!File.Exists(path)) throw new Xunit.Sdk.XunitException($"No screenshot was written (exit code {result.ExitCode}).\n{result.All}");
            return new Shot(result, PngImage.Decode(File.ReadAllBytes(path)));
        }

        public void Dispose()
        {
            // A file still in use or protected must not turn finished tests into failures, so the
            // folder may be left behind.
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public sealed record Shot(GameProcess.Result Result, PngImage Image);
}
