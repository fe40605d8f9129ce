namespace EndToEnd.Tests.Desktop;

/// <summary>The program opened on the title scene first: the start-up hook reboots it through "Main".</summary>
[Collection(DesktopCollection.Name)]
public sealed class StartupRedirectTests(StartupRedirectTests.TitleFirst run) : IClassFixture<StartupRedirectTests.TitleFirst>
{
    public sealed class TitleFirst() : GameScreenshotRun("--scene", "Title", Game.LaunchOptions.NoLocalServerFlag);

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
        int heading = run.Count(380, 50, 580, 110, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(heading > 300, $"{heading} heading pixels");
    }
}
