namespace EndToEnd.Tests.Desktop;

/// <summary>The program opened on the title scene first: the start-up hook reboots it through "Main".</summary>
[Collection(DesktopCollection.Name)]
public sealed class StartupRedirectTests(StartupRedirectTests.TitleFirst run) : IClassFixture<StartupRedirectTests.TitleFirst>
{
    public sealed class TitleFirst() : GameScreenshotRun("--scene", "Title", StreetPanic.GameOptions.NoLocalServer.Name);

    [Fact]
    public void The_title_opened_first_is_noted_then_the_program_boots_through_Main()
    {
        Assert.True(run.Result.ExitCode == 0, $"exit code {run.Result.ExitCode}\n{run.Result.All}");
        var lines = run.Messages.ToList();
        int before = lines.IndexOf("Before scene loaded:Title");
        // The network controller of "Main" echoes the command line; the hub of "Main" then loads the title.
        int main = lines.FindIndex(l => l.StartsWith("commandLine:", StringComparison.Ordinal));
        int load = lines.IndexOf("LoadScene:Title");
        Assert.True(before >= 0 && main > before && load > main, string.Join('\n', lines));
        Assert.DoesNotContain("Before scene loaded:Main", lines);
    }

    [Fact]
    public void The_rebooted_program_shows_the_title_like_a_plain_start()
    {
        var image = run.Image;
        int black = run.Count(0, 0, image.Width, image.Height, (r, g, b) => Math.Max(r, Math.Max(g, b)) < 12);
        Assert.True(black < image.Width * image.Height / 10, $"{black} black pixels");
        Assert.True(run.DistinctColours() > 100, $"{run.DistinctColours()} colours");
    }
}
