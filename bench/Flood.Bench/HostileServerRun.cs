using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using StreetPanic;

namespace FloodBench;

/// <summary>
/// The other way round: this process is the server, a game server booted in-process like the dedicated one, made
/// hostile. A headless client (a bot with "--quit-after") is started as its own process; once it has its avatar,
/// the server gives it hundreds more avatars that it says the client owns. Measured: when the client process
/// ended against when it was asked to, and what it logged.
/// </summary>
internal static class HostileServerRun
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    private static string Shape(string line)
    {
        var text = line.Length > 13 ? line[13..] : line;
        var shape = new System.Text.StringBuilder(text.Length);
        foreach (char ch in text) if (!char.IsDigit(ch)) shape.Append(ch);
        return shape.Length > 90 ? shape.ToString(0, 90) : shape.ToString();
    }

    public static int Run(int port, int avatars, float quitAfter)
    {
        var folder = Directory.CreateTempSubdirectory("flood-bench-server-").FullName;
        var c = CultureInfo.InvariantCulture;
        var cl = new CommandLine(["-server", GameOptions.Port.Name, port.ToString(c), GameOptions.ConfigDir.Name, Path.Combine(folder, "server")]);
        var world = new World(new WorldOptions
        {
            CommandLine = cl,
            Settings = SettingsStore.Open(Path.Combine(folder, "server", "settings.json")),
            IsHeadless = true,
        });
        var host = new ManualHost(world);
        GameBoot.Boot(world, LaunchOptions.Parse(cl));
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)Math.Min(now - last, 0.1));
            last = now;
            Thread.Sleep(5);
        }
        while (TransitionController.Instance?.CurretSceneName != GameScene.Name && clock.Elapsed < Patience) Frame();
        if (TransitionController.Instance?.CurretSceneName != GameScene.Name)
        {
            Console.Error.WriteLine("The in-process server did not reach the game.");
            return 1;
        }

        var start = SelfCommand.Current().StartInfo(["-bot", GameOptions.Port.Name, port.ToString(c), GameOptions.ConfigDir.Name, Path.Combine(folder, "bot"),
            GameOptions.NoLocalServer.Name, GameOptions.QuitAfter.Name, quitAfter.ToString(c)]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("DISPLAY");
        using var bot = new Process { StartInfo = start };
        var lines = new List<string>();
        long outputBytes = 0;
        bot.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) { outputBytes += l.Length + 1; if (lines.Count < 200_000) lines.Add(l); } };
        bot.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) { outputBytes += l.Length + 1; if (lines.Count < 200_000) lines.Add(l); } };
        bot.Start();
        bot.BeginOutputReadLine();
        bot.BeginErrorReadLine();
        var botClock = Stopwatch.StartNew();
        double? floodAt = null;
        while (!bot.HasExited && botClock.Elapsed < Patience)
        {
            Frame();
            if (floodAt is not null || NetworkController.instance?.Server is not { } server) continue;
            var connection = server.Connections.FirstOrDefault(x => x.PlayerObjects.Count > 0);
            if (connection is null) continue;
            floodAt = botClock.Elapsed.TotalSeconds;
            // All on one spot as the client sees them; this server's own copies move apart at once, so that its own
            // physics stays quick.
            for (int i = 0; i < avatars; i++)
            {
                var avatar = world.Instantiate(NetworkController.instance.PlayerTemplate!, Vector3.Zero, Quaternion.Identity);
                server.Spawn(avatar, connection);
                avatar.Position = new Vector3(i % 40 * 3 - 60, 0, i / 40 * 3 - 60);
            }
        }
        bool ended = bot.HasExited;
        if (!ended)
        {
            bot.Kill(entireProcessTree: true);
            bot.WaitForExit(10_000);
        }
        else bot.WaitForExit();
        double endedAt = botClock.Elapsed.TotalSeconds;
        NetworkController.instance?.Shutdown();
        string[] kept;
        lock (lines) kept = lines.ToArray();
        Console.WriteLine(string.Create(c, $"  avatars: {avatars} avatars of the client's own after its first, all on one spot; load {File.ReadAllText("/proc/loadavg").Trim()}"));
        Console.WriteLine(string.Create(c,
            $"    client: asked to quit after {quitAfter:0} s, flooded at {floodAt:0.0} s, {(ended ? $"ended by itself at {endedAt:0.0} s (exit code {bot.ExitCode})" : $"still running at {endedAt:0} s: killed")}; output {outputBytes / 1024.0:0.0} KB"));
        foreach (var line in kept.Where(l => l.Contains("Disconnecting from the server", StringComparison.Ordinal)).Take(3)) Console.WriteLine("    " + line);
        // What filled the client's output, by line shape (time and numbers left out).
        foreach (var group in kept.Select(Shape).GroupBy(x => x).OrderByDescending(g => g.Count()).Take(4))
            Console.WriteLine(string.Create(c, $"    {group.Count(),7} x {group.Key}"));
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        return ended ? 0 : 1;
    }
}
