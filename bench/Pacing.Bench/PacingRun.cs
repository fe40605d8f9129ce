/*
 * Plays each seed as its own server and bot process and collects one life per run for the report.
 * Run hands out ports, folders and seeds to parallel iterations; OneLife starts the server, waits
 * until it is ready, starts the bot, follows it and stops both. A run that cannot start leaves
 * null in its slot while the others carry on, and the exit code then becomes 1.
 */
using System.Diagnostics;
using System.Globalization;
using StreetPanic;

namespace PacingBench;

/// <summary>
/// Runs the seeded lives, a few at a time, and prints each one and their medians. Every wait is bounded and only the
/// processes it started are stopped.
/// </summary>
internal static class PacingRun
{
    /// <summary>
    /// Applies to the server and the bot separately, so a run may spend up to 240 s starting before
    /// its measured time begins.
    /// </summary>
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(30);

    public static int Run(PacingOptions options)
    {
        var command = options.Game is null ? SelfCommand.Current() : SelfCommand.For(null, Path.GetFullPath(options.Game), null);
        var folder = Path.Combine(Path.GetTempPath(), "pacing-bench-" + options.Port.ToString(CultureInfo.InvariantCulture));
        // Settings left by an earlier bench on the same base port would otherwise carry over into
        // these runs.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        Console.WriteLine($"Pacing: {options.Runs} runs, {options.Parallel} at a time, {options.NpcNum} civilians, limit {options.LimitSeconds} s, game {command.FileName} {string.Join(' ', command.LeadingArguments)}");

        // Each iteration writes only its own slot, so the array needs no lock.
        var lives = new PacingLife?[options.Runs];
        Parallel.For(0, options.Runs, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel }, i =>
        {
            // Two ports per run keep parallel games apart: with base 7900, i = 3 gets 7906 and
            // 7907.
            int port = options.Port + 2 * i;
            if (!GamePortProbe.IsPairFree(port))
            {
                Console.Error.WriteLine($"run {i + 1}: port {port} or {port + 1} is taken; skipped");
                return;
            }
            lives[i] = OneLife(command, options, seed: i + 1, port, Path.Combine(folder, "run-" + (i + 1).ToString(CultureInfo.InvariantCulture)));
        });
        PacingReport.Print(options, lives);
        return lives.All(l => l is not null) ? 0 : 1;
    }

    private static PacingLife? OneLife(SelfCommand command, PacingOptions options, int seed, int port, string folder)
    {
        string portText = port.ToString(CultureInfo.InvariantCulture);
        // The using declarations dispose the bot before the server on every way out, including the
        // early returns and exceptions.
        using var server = GameChild.Start($"server {seed}", command.StartInfo(["-server", "--port", portText,
            GameOptions.NpcNum.Name, options.NpcNum.ToString(CultureInfo.InvariantCulture),
            "--config-dir", Path.Combine(folder, "server"), GameOptions.QuitWithInput.Name]));
        if (!server.TryWaitForLine(LocalServerProcess.ReadyLine, StartPatience, out _))
        {
            Console.Error.WriteLine($"run {seed}: the server did not reach the game");
            return null;
        }
        using var bot = GameChild.Start($"bot {seed}", command.StartInfo(["-bot", "--port", portText, GameOptions.BotSeed.Name, seed.ToString(CultureInfo.InvariantCulture),
            "--config-dir", Path.Combine(folder, "bot"), GameOptions.NoLocalServer.Name, GameOptions.QuitWithInput.Name]));
        if (!bot.TryWaitForLine("BotPlaying:", StartPatience, out var playing))
        {
            Console.Error.WriteLine($"run {seed}: the bot never came into play");
            return null;
        }
        var life = PacingLife.Follow(bot, seed, playing, TimeSpan.FromSeconds(options.LimitSeconds));
        // The bot goes first, so it does not lose its server while it is still running.
        bot.Stop(StopPatience);
        server.Stop(StopPatience);
        Console.WriteLine(life.Describe());
        return life;
    }
}
