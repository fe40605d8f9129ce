/*
 * Starts the programs straight from the published linux-x64 folders, as an installed copy would
 * run. The first test keeps a server and a bot from the server-only build playing while the full
 * build opens a window and saves a screenshot, then stops both through their input and searches
 * their output for crashes. The second starts the server-only build without a server or bot
 * argument and expects a refusal. Both skip when published builds are switched off.
 */
using System.Diagnostics;
using System.Globalization;
using EndToEnd.Tests.Desktop;
using EndToEnd.Tests.Support;
using StreetPanic;

namespace EndToEnd.Tests.Packaging;

/// <summary>
/// The self-contained linux-x64 folders run on their own: the server-only build serves a bot from the same folder,
/// the whole game's build draws its title in a window, and the server-only build refuses a window start plainly.
/// </summary>
public sealed class PublishedBuildTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [SkippableFact]
    public void The_published_server_serves_a_published_bot_and_the_published_game_takes_a_screenshot()
    {
        Skip.IfNot(PublishedBuilds.Enabled, PublishedBuilds.SkipReason);
        using var folder = new TempFolder("published");
        int port = GamePortProbe.FindFreePair();
        string portText = port.ToString(CultureInfo.InvariantCulture);
        var serverBuild = PublishedBuilds.Of(PublishedBuilds.ServerLinux);
        Assert.False(File.Exists(Path.Combine(serverBuild, "libraylib.so")), "the server-only build carries no drawing library");

        using var server = GameChild.Start("published server", Published(serverBuild,
            ["-server", "--port", portText, "--config-dir", folder.Sub("server"), GameOptions.QuitWithInput.Name]));
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        using var bot = GameChild.Start("published bot", Published(serverBuild,
            ["-bot", "--port", portText, "--config-dir", folder.Sub("bot"), GameOptions.NoLocalServer.Name, GameOptions.QuitWithInput.Name]));
        bot.WaitForLine("BotPlaying:", Patience);
        server.WaitForLine("AddPlayer:", Patience);

        // The whole game's build, in a window: the title of a first start (the name entry), drawn and saved.
        var shot = Path.Combine(folder.Path, "title.png");
        var game = Path.Combine(PublishedBuilds.Of(PublishedBuilds.GameLinux), "Game");
        var run = GameProcess.RunWindowedProgram(game, ["--screenshot", shot, "--quit-after", "6", "--port", portText,
            "--config-dir", folder.Sub("client"), GameOptions.NoLocalServer.Name], Patience);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        var image = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((960, 540), (image.Width, image.Height));
        // A blank window would give one colour, or a few, so a count over 50 shows that something
        // was drawn without tying the test to the title's exact look.
        Assert.True(DistinctColours(image) > 50, "the screenshot shows a drawn title, not a blank window");

        bot.CloseInput();
        Assert.Equal(0, bot.WaitForExit(Patience));
        server.CloseInput();
        Assert.Equal(0, server.WaitForExit(Patience));
        // Comes after both exits, so that an exception logged during shutdown is looked for as
        // well.
        Assert.DoesNotContain(server.Lines.Concat(bot.Lines), l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_server_only_build_refuses_a_window_start_with_a_clear_message()
    {
        Skip.IfNot(PublishedBuilds.Enabled, PublishedBuilds.SkipReason);
        var game = Path.Combine(PublishedBuilds.Of(PublishedBuilds.ServerLinux), "Game");
        var run = GameProcess.Run(game, ["--quit-after", "1"], Patience);
        // The refusal has to be an orderly one: a fixed exit code and the message on the error
        // stream, where a missing drawing library would otherwise end in a crash.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(ServerOnlyBuild.Message, run.Error);
    }

    /// <summary>
    /// The build's own folder is the working directory, so relative paths resolve there and not in
    /// the test's output folder.
    /// </summary>
    private static ProcessStartInfo Published(string folder, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Path.Combine(folder, "Game")) { UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>
    /// Looks at every fourth pixel in both directions, which for 960 by 540 is 240 times 135, or
    /// 32,400 samples. Each colour is packed into one integer as its key: (255, 128, 0) becomes
    /// 0xFF8000.
    /// </summary>
    private static int DistinctColours(PngImage image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image.Pixel(x, y);
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }
}
