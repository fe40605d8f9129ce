/*
 * Runs one headless server for a short time with JSON logging, then puts its captured console
 * output and its log file through the same per-line checks, and last looks for one known entry in
 * each.
 */
using System.Globalization;
using System.Text.Json;
using EndToEnd.Tests.Desktop;
using EndToEnd.Tests.Support;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>"--log-format json": a headless server writes one JSON object per line to its output and its log file.</summary>
public sealed class JsonLogTests
{
    [Fact]
    public void Every_line_of_a_server_run_is_one_json_object_on_the_console_and_in_the_file()
    {
        using var folder = new TempFolder("json-log");
        var file = Path.Combine(folder.Path, "server.log");
        // A pair, because the server also opens its account service on the port after the game's.
        int port = GamePortProbe.FindFreePair();
        var run = GameProcess.RunWithoutDisplay(["-server", "--port", port.ToString(CultureInfo.InvariantCulture), "--quit-after", "3",
            "--config-dir", folder.Sub("server"), GameOptions.LogFormat.Name, "json", GameOptions.LogFile.Name, file], PlayRun.Patience);
        Assert.True(run.ExitCode == 0, run.All);

        // Standard error is joined in, so a plain-text line on either stream fails the parse
        // below.
        var console = Lines(run.Output + run.Error);
        var written = Lines(File.ReadAllText(file));
        foreach (var lines in new[] { console, written })
        {
            // Without a minimum, an empty log would pass, as the loop below would check nothing.
            Assert.True(lines.Count > 20, "a server run logs many lines");
            foreach (var line in lines)
            {
                // Parse throws on text that is not JSON, and TryGetProperty throws when the root
                // is not an object.
                using var json = JsonDocument.Parse(line);
                foreach (var member in new[] { "time", "level", "category", "message", "fields" })
                    Assert.True(json.RootElement.TryGetProperty(member, out _), $"{member} missing in {line}");
            }
        }
        // Matched as raw text, so a space after the colon would break it.
        Assert.Contains(console, l => l.Contains("\"message\":\"Stopped\"", StringComparison.Ordinal));
        Assert.Contains(written, l => l.Contains("\"category\":\"AccountService\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Trimming also strips the "\r" of Windows line ends, and blank lines are dropped before they
    /// could fail the parse.
    /// </summary>
    private static List<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
}
