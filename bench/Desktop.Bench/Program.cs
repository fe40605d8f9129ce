/*
 * Opens a real window, steps each benchmark scene by hand for a fixed number of frames, and prints
 * one table row per scene. For each scene it loads, warms up, settles the garbage collector,
 * measures, and only then takes an optional screenshot. The rows are collected first and printed
 * at the end, because the ratio column needs the empty scene's median. The exit code is 2 for bad
 * options, 1 if the window does not open, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using Desktop.Bench;
using Engine;
using Engine.Desktop;

// Frame times of the desktop backend in a real window (run it under a display, or under xvfb-run):
// an empty scene as the baseline, then crowds of composed models and the other drawn things, each for the same
// number of frames after a warm-up, with the bytes the main thread allocates per frame.
//
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Desktop.Bench -- [--models 2000] [--frames 300] [--warmup 60] [--no-msaa] [--full-detail] [--screenshots DIR]

var cl = new CommandLine(args);
int models, frames, warmup;
string? shots;
try
{
    // The two numbers bound the accepted value; an option that is not given yields null and takes
    // the default.
    models = cl.GetInt("--models", 1, 100_000) ?? 2000;
    frames = cl.GetInt("--frames", 10, 100_000) ?? 300;
    warmup = cl.GetInt("--warmup", 1, 100_000) ?? 60;
    shots = cl.GetOption("--screenshots");
}
catch (CommandLineException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

using var console = new ConsoleLogSink();
Log.AddSink(console);
var world = new World(new WorldOptions { CommandLine = cl, Settings = SettingsStore.InMemory(), IsHeadless = false });
// With vertical sync off and no target rate, the frame times show the work done and not a wait for
// the display.
using var host = new DesktopHost(world, new DesktopHostOptions
{
    Title = "Desktop bench",
    VSync = false,
    TargetFps = 0,
    Msaa = !cl.HasFlag("--no-msaa"),
    Audio = false,
});
if (!host.Open()) return 1;
host.Renderer.CullAndSimplify = !cl.HasFlag("--full-detail");
BenchScenes.Register(world, models);
world.Boot(BenchScenes.Empty);

var rows = new List<(string Name, int Shapes, int Culled, double MedianMs, double CollectMs, double BytesPerFrame, int Gen0)>();
// The empty scene has to stay first, since rows[0] is taken as the baseline below.
foreach (var scene in new[] { BenchScenes.Empty, BenchScenes.Crowd, BenchScenes.TurningCrowd, BenchScenes.CrowdAtEyeLevel, BenchScenes.Extras })
{
    world.Scenes.LoadSingle(scene);
    var times = new double[frames];
    var collects = new double[frames];
    // Frames get a fixed step of 1/60 s however long they take, so each run simulates the same
    // motion.
    for (int i = 0; i < warmup; i++) world.Frame(1f / 60f);
    // Clears garbage left by loading and warm-up, so that the collections counted below stem
    // mainly from the measured frames.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    int gen0 = GC.CollectionCount(0);
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    long last = Stopwatch.GetTimestamp();
    for (int i = 0; i < frames; i++)
    {
        world.Frame(1f / 60f);
        long now = Stopwatch.GetTimestamp();
        // Measures from the end of one frame to the end of the next, so the loop's own small
        // bookkeeping is included.
        times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        collects[i] = host.Renderer.LastCollectTime.TotalMilliseconds;
        last = now;
    }
    double perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
    rows.Add((scene, host.Renderer.LastShapeCount, host.Renderer.LastCulledCount, Median(times), Median(collects), perFrame, GC.CollectionCount(0) - gen0));
    if (shots is not null)
    {
        // Requested after the figures are taken, and followed by one more frame in which it can be
        // captured. "Overlay, labels, particles" becomes overlay-labels-particles.png.
        host.Renderer.RequestScreenshot(Path.Combine(shots, scene.Replace(", ", "-").Replace(' ', '-').ToLowerInvariant() + ".png"));
        world.Frame(1f / 60f);
    }
}

double baseline = rows[0].MedianMs;
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Desktop backend, {Raylib_cs.Raylib.GetScreenWidth()} x {Raylib_cs.Raylib.GetScreenHeight()}, {frames} frames after {warmup} warm-up, {models} models of {BenchScenes.PartsPerModel} parts, MSAA {(cl.HasFlag("--no-msaa") ? "off" : "4x")}, culling and levels of detail {(host.Renderer.CullAndSimplify ? "on" : "off")}"));
Console.WriteLine($"{"scene",-28} {"drawn",7} {"culled",7} {"median ms",10} {"collect ms",10} {"FPS",8} {"x empty",8} {"B/frame",9} {"gen0",5}");
// FPS is derived from the median: 4 ms gives 250. If the empty scene took 2 ms, the ratio column
// shows 2.00.
foreach (var r in rows)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Name,-28} {r.Shapes,7} {r.Culled,7} {r.MedianMs,10:F3} {r.CollectMs,10:F3} {1000.0 / r.MedianMs,8:F1} {r.MedianMs / baseline,8:F2} {r.BytesPerFrame,9:F1} {r.Gen0,5}"));
return 0;

// Sorts a copy, so the caller's array keeps its frame order. An even count averages the middle
// two: 1, 2, 4, 9 gives 3. At least one value is required, which the minimum of 10 frames ensures.
static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    int n = sorted.Length;
    return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
}
