using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Game;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// F11 in the running game, typed into its window on a virtual X server: full screen, windowed again, and the
/// choice kept in the stored settings each time.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class FullScreenKeyTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _folder = GameProcess.TempFolder();

    [Fact]
    public void F11_switches_full_screen_and_back_and_stores_each_choice()
    {
        if (!OperatingSystem.IsLinux()) return; // keys are typed through the X server
        var xvfb = GameProcess.XvfbRun ?? throw new InvalidOperationException("This test needs xvfb-run (apt-get install xvfb xauth).");
        var config = Path.Combine(_folder, "config");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // -ac lets this test process connect to the virtual server; the shell tells which display it got.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -ac", "sh", "-c", "echo \"display=$DISPLAY\"; exec \"$@\"", "sh",
                     GameProcess.DotnetHost, GameProcess.GameDll, "--demo", "engine", "--quit-after", "60", "--config-dir", config })
            psi.ArgumentList.Add(a);
        GameProcess.WithoutSoundDevice(psi.Environment);

        var lines = new BlockingCollection<string>();
        var all = new ConcurrentQueue<string>();
        using var game = new Process { StartInfo = psi };
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) { all.Enqueue(e.Data); lines.Add(e.Data); } };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) all.Enqueue(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string Await(string text) => WaitFor(lines, text, all);
            var display = Await("display=")["display=".Length..];
            Await("Window: 960 x 540");
            using var keyboard = X11Keyboard.Connect(display) ?? throw new InvalidOperationException($"Could not connect to X display {display}.");
            ulong window = keyboard.FindWindow(DesktopLaunch.WindowTitle);
            Assert.True(window != 0, $"no window titled {DesktopLaunch.WindowTitle}");

            keyboard.Tap(window, X11Keyboard.F11);
            Await("Window: full screen 1280 x 720");
            Assert.Equal("1", StoredFullScreen(config));

            keyboard.Tap(window, X11Keyboard.F11);
            Await("Window: windowed 960 x 540");
            Assert.Equal("0", StoredFullScreen(config));
        }
        finally
        {
            try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            game.WaitForExit();
        }
    }

    private static string StoredFullScreen(string config) =>
        SettingsStore.Open(Path.Combine(config, "settings.json")).GetString(DesktopLaunch.FullScreenSetting);

    // The first line of the game's output that contains the text, waiting as long as it takes the game to print it.
    private static string WaitFor(BlockingCollection<string> lines, string text, ConcurrentQueue<string> all)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !lines.TryTake(out var line, left))
                throw new Xunit.Sdk.XunitException($"The game did not print \"{text}\".\n{string.Join('\n', all)}");
            if (line.Contains(text, StringComparison.Ordinal)) return line;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
