/*
 * Builds the server image with the docker command and plays one bot session against it, as a check
 * that the packaged server works inside a container. ContainerDaemon supplies the daemon,
 * EnsureBaseImage puts the base image there before the build needs it, and the container and the
 * bot then run as two child processes that meet on a loopback port. The test skips when published
 * builds are switched off, or when a daemon or the means to make the base image are missing; a
 * failing build or script is a test failure.
 */
using System.Diagnostics;
using System.Globalization;
using EndToEnd.Tests.Support;
using StreetPanic;

namespace EndToEnd.Tests.Packaging;

/// <summary>
/// The server image (deploy/server/Dockerfile) built from the published linux-x64 folder on a base image made from
/// Debian's archive, run with the host's network on a loopback port, serves a bot that runs outside it.
/// </summary>
public sealed class ContainerImageTests
{
    private const string BaseImage = "street-panic-base:bookworm";
    private const string ServerImage = "street-panic-server:test";
    private const string BaseImageCache = "/var/cache/street-panic/base-bookworm.tar";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [SkippableFact]
    public void The_server_image_runs_a_server_in_a_container_that_serves_a_bot()
    {
        Skip.IfNot(PublishedBuilds.Enabled, PublishedBuilds.SkipReason);
        var daemon = ContainerDaemon.Shared;
        Skip.If(daemon.UnavailableReason is not null, "No container daemon can start here: " + daemon.UnavailableReason);
        EnsureBaseImage(daemon);
        // The build context is the published folder, while the Dockerfile is read from the
        // repository by its full path, so the Dockerfile can copy only what was published.
        var build = daemon.Docker(TimeSpan.FromMinutes(5), "build", "-q", "-f", Path.Combine(PublishedBuilds.RepoRoot, "deploy", "server", "Dockerfile"),
            "-t", ServerImage, PublishedBuilds.Folder);
        Assert.True(build.ExitCode == 0, "docker build failed:\n" + build.Output);

        using var folder = new TempFolder("container");
        // Two neighbouring ports are needed: the game takes the first and the account service the
        // next, so with 7777 the line checked below must name 7778.
        int port = GamePortProbe.FindFreePair();
        string portText = port.ToString(CultureInfo.InvariantCulture);
        // A random suffix keeps a container left by another run from clashing with this one, and
        // gives the cleanup below a name to remove.
        string name = "street-panic-test-" + Guid.NewGuid().ToString("N")[..10];
        try
        {
            // The host's network, so the container's ports are this machine's loopback ports; no bridge.
            using var server = GameChild.Start("container server", daemon.StartInfo(["run", "--rm", "-i", "--name", name,
                "--network", "host", ServerImage, "--port", portText, GameOptions.QuitWithInput.Name]));
            server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
            Assert.Contains(server.Lines, l => l.EndsWith($"] AccountService: http://127.0.0.1:{port + 1}/", StringComparison.Ordinal));

            using var bot = GameChild.Start("bot", ["-bot", "--port", portText, "--config-dir", folder.Sub("bot"),
                GameOptions.NoLocalServer.Name, GameOptions.QuitWithInput.Name]);
            bot.WaitForLine("BotPlaying:", Patience);
            server.WaitForLine("AddPlayer:", Patience);
            // Both programs were started with the option that ties their life to their input, so
            // closing it is the orderly stop. The bot goes first, so that the server can be seen
            // to log the player's removal before it is stopped itself.
            bot.CloseInput();
            Assert.Equal(0, bot.WaitForExit(Patience));
            server.WaitForLine("RemovePlayer:", Patience);

            server.CloseInput();
            Assert.Equal(0, server.WaitForExit(Patience));
            Assert.Contains(server.Lines, l => l.EndsWith("] Stopped", StringComparison.Ordinal));
        }
        finally
        {
            // After a normal end --rm has already removed the container, and this result is
            // ignored. It matters when an assertion failed midway, because ending the docker
            // command's process need not end the container.
            daemon.Docker(TimeSpan.FromSeconds(30), "rm", "-f", name);
        }
    }

    /// <summary>Imports the base image from the cached tarball, or makes it with deploy/base-image.sh (debootstrap).</summary>
    private static void EnsureBaseImage(ContainerDaemon daemon)
    {
        if (daemon.Docker(TimeSpan.FromSeconds(30), "image", "inspect", BaseImage).ExitCode == 0) return;
        // Either source is enough: a cached tarball spares debootstrap, and debootstrap can make
        // the image without a cache.
        Skip.If(!File.Exists(BaseImageCache) && !OnPath("debootstrap"),
            "The base image needs debootstrap to be made from Debian's archive (apt-get install debootstrap).");
        Directory.CreateDirectory(Path.GetDirectoryName(BaseImageCache)!);
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(PublishedBuilds.RepoRoot, "deploy", "base-image.sh"));
        start.ArgumentList.Add(BaseImage);
        start.Environment["BASE_IMAGE_CACHE"] = BaseImageCache;
        // The script must reach the same daemon as the tests, or the image would land where the
        // build above cannot find it. With a null host the script keeps the inherited environment.
        if (daemon.Host is not null) start.Environment["DOCKER_HOST"] = daemon.Host;
        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a script that fills an unread pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(10)), "deploy/base-image.sh took more than 10 minutes");
        Assert.True(process.ExitCode == 0, $"deploy/base-image.sh failed:\n{output.Result}\n{error.Result}");
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));
}
