using System.Diagnostics;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Starts the game in a window on a virtual X server of its own that the test may connect to (to type, click or
/// close the window), and tells which display that server got.
/// </summary>
public static class VirtualDisplayGame
{
    /// <summary>The running game, once the virtual server is up; <paramref name="display"/> is its name (":99").</summary>
    /// <param name="screen">The virtual screen's size, "WIDTHxHEIGHT" (a full-screen game takes all of it).</param>
    public static GameChild Start(IEnumerable<string> gameArgs, TimeSpan patience, out string display,
        Action<IDictionary<string, string?>>? environment = null, string screen = "1280x720")
    {
        var xvfb = GameProcess.XvfbRun ?? throw new InvalidOperationException("This test needs xvfb-run (apt-get install xvfb xauth).");
        var game = GameCommand.WithArguments(gameArgs);
        for (int attempt = 1; ; attempt++)
        {
            var start = new ProcessStartInfo(xvfb) { WorkingDirectory = AppContext.BaseDirectory };
            // The shell says which display the server got, then becomes the game; -ac lets this process connect.
            string[] args = ["-a", "-s", $"-screen 0 {screen}x24 -ac", "sh", "-c", "echo \"display=$DISPLAY\"; exec \"$@\"", "sh", .. game];
            foreach (var a in args) start.ArgumentList.Add(a);
            environment?.Invoke(start.Environment);
            var watched = GameChild.Start("game", start, new GameChildOptions { Headless = false });
            var line = watched.NextLine("display=", patience);
            if (line is not null)
            {
                display = line["display=".Length..];
                return watched;
            }
            var output = watched.Output;
            watched.Dispose();
            // A run started at the same moment elsewhere can take the display number xvfb-run picked.
            if (attempt == 3 || !output.Contains("Xvfb failed to start", StringComparison.Ordinal))
                throw new Xunit.Sdk.XunitException($"The virtual X server did not start.\n{output}");
        }
    }
}
