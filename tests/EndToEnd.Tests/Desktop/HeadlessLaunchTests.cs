using System.Globalization;
using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>Without a display: the server role runs (no native code is loaded), the window role fails cleanly.</summary>
[Collection(DesktopCollection.Name)]
public sealed class HeadlessLaunchTests : IDisposable
{
    private readonly string _folder = GameProcess.TempFolder();

    [Fact]
    public void Server_runs_and_stops_with_no_display()
    {
        // A free pair of ports, so a second test run on the same machine cannot hold the default ones.
        string port = GamePortProbe.FindFreePair().ToString(CultureInfo.InvariantCulture);
        var r = GameProcess.RunWithoutDisplay(["-server", "--port", port, "--quit-after", "1", "--config-dir", _folder], TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.All}");
        Assert.Contains("Stopped", r.Output);
        Assert.Contains("[info]", r.Output);
        Assert.DoesNotContain("Window:", r.All);
        Assert.DoesNotContain("Unhandled exception", r.All);
    }

    [Fact]
    public void Window_role_with_no_display_reports_it_and_exits_non_zero()
    {
        var r = GameProcess.RunWithoutDisplay(["--demo", "engine", "--quit-after", "1", "--config-dir", _folder], TimeSpan.FromSeconds(60));
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("no display", r.All);
        Assert.DoesNotContain("Unhandled exception", r.All);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
