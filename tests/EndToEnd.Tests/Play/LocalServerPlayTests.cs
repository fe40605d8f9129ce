using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>
/// One command plays: a client aimed at this machine with no server there brings its own, joins it, and leaves
/// nothing running behind, however it ends.
/// </summary>
public sealed partial class LocalServerPlayTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;

    [Fact]
    public void A_bot_alone_starts_a_local_server_plays_on_it_and_stops_it_when_it_exits()
    {
        using var run = new PlayRun();
        var folder = run.ConfigFolder("bot");
        var bot = run.Start("bot", ["-bot", "--port", run.Port.ToString(CultureInfo.InvariantCulture), "--config-dir", folder,
            GameOptions.QuitWithInput.Name]);

        int serverPid = StartedServerPid(bot);
        bot.WaitForLine("BotScene:Game", Patience);

        bot.CloseInput();
        Assert.Equal(0, bot.WaitForExit(Patience));
        Assert.Contains(bot.Lines, l => l.Contains("LocalServer: stopped (exit code 0)", StringComparison.Ordinal));
        AssertEnded(serverPid);
        // The server's whole output is in its log beside the client's settings: the bot joined it, then it stopped.
        var log = File.ReadAllLines(Path.Combine(folder, LocalServerProcess.LogFolderName, LocalServerProcess.LogFileName));
        Assert.Contains(log, l => l.Contains("] AddPlayer:", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("] Stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_local_server_ends_by_itself_when_the_client_that_started_it_is_killed()
    {
        using var run = new PlayRun();
        var bot = run.Start("bot", ["-bot", "--port", run.Port.ToString(CultureInfo.InvariantCulture), "--config-dir",
            run.ConfigFolder("bot")]);
        int serverPid = StartedServerPid(bot);
        bot.WaitForLine("BotScene:Lobby", Patience);

        bot.Kill();

        AssertEnded(serverPid);
    }

    [Fact]
    public void A_client_joins_the_server_that_already_holds_the_port_instead_of_starting_one()
    {
        using var run = new PlayRun();
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);

        var bot = StartBotWithItsOwnServer(run);
        bot.WaitForLine("BotScene:Game", Patience);
        server.WaitForLine(PlayRun.IsAddPlayer, Patience, "AddPlayer for the bot");

        Assert.Contains(bot.Lines, l => l.Contains($"LocalServer: port {run.Port} is in use on this machine", StringComparison.Ordinal));
        Assert.DoesNotContain(bot.Lines, l => l.Contains("LocalServer: started process", StringComparison.Ordinal));
    }

    [Fact]
    public void A_local_server_killed_in_the_game_is_started_again_and_the_bot_plays_on_the_new_one()
    {
        using var run = new PlayRun();
        var bot = StartBotWithItsOwnServer(run);
        int first = StartedServerPid(bot);
        bot.WaitForLine("BotScene:Game", Patience);
        int before = bot.Lines.Count;

        using (var server = Process.GetProcessById(first)) server.Kill();

        var restart = bot.WaitForLine("LocalServer: the server had ended; starting it again", Patience, before);
        int second = StartedServerPid(bot, restart.Index);
        Assert.NotEqual(first, second);
        // Signed in again (the account was kept in the server's folder) and in a game on the new server.
        bot.WaitForLine(Title.LoginLogPrefix, Patience, restart.Index);
        bot.WaitForLine("BotScene:Game", Patience, restart.Index);

        bot.CloseInput();
        Assert.Equal(0, bot.WaitForExit(Patience));
        AssertEnded(second);
    }

    [Fact]
    public void A_local_server_killed_before_the_lobby_connects_is_started_again_by_the_lobbys_Retry()
    {
        using var run = new PlayRun();
        var bot = StartBotWithItsOwnServer(run);
        int first = StartedServerPid(bot);
        // Signed in on the title: the next stop is the lobby, which meets no server.
        var (_, signedIn) = bot.WaitForLine(Title.LoginLogPrefix, Patience);
        using (var server = Process.GetProcessById(first)) server.Kill();

        var (_, told) = bot.WaitForLine(DisconnectText.LocalServerEnded, Patience, signedIn);
        // The bot answers Retry, as a player would: the server comes up again and the game goes on there.
        var restart = bot.WaitForLine("LocalServer: the server had ended; starting it again", Patience, told);
        int second = StartedServerPid(bot, restart.Index);
        Assert.NotEqual(first, second);
        bot.WaitForLine("BotScene:Game", Patience, restart.Index);

        bot.CloseInput();
        Assert.Equal(0, bot.WaitForExit(Patience));
        AssertEnded(second);
    }

    [Fact]
    public void A_client_whose_joined_server_here_is_killed_starts_its_own_and_plays_on()
    {
        using var run = new PlayRun();
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        var bot = StartBotWithItsOwnServer(run);
        bot.WaitForLine("BotScene:Game", Patience);
        int before = bot.Lines.Count;

        server.Kill();

        // Back on the title with nothing on the port: without a server of its own it would fail to sign in for good.
        var (line, at) = bot.WaitForLine(l => StartedLine().IsMatch(l), Patience, "the local server's start", before);
        int started = int.Parse(StartedLine().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
        bot.WaitForLine(Title.LoginLogPrefix, Patience, at);
        bot.WaitForLine("BotScene:Game", Patience, at);

        bot.CloseInput();
        Assert.Equal(0, bot.WaitForExit(Patience));
        AssertEnded(started);
    }

    /// <summary>A bot that may start its own local server and ends when its input closes.</summary>
    private static GameChild StartBotWithItsOwnServer(PlayRun run) =>
        run.Start("bot", ["-bot", "--port", run.Port.ToString(CultureInfo.InvariantCulture), "--config-dir",
            run.ConfigFolder("bot"), GameOptions.QuitWithInput.Name]);

    private static int StartedServerPid(GameChild client, int from = 0)
    {
        var (line, _) = client.WaitForLine(l => StartedLine().IsMatch(l), Patience, "the local server's start", from);
        return int.Parse(StartedLine().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Waits for the process to be gone (not a child of the test, so it is watched through its id).</summary>
    private static void AssertEnded(int pid)
    {
        Process process;
        try { process = Process.GetProcessById(pid); }
        catch (ArgumentException) { return; }
        using (process)
        {
            bool ended;
            try { ended = process.WaitForExit(Patience); }
            catch (InvalidOperationException) { ended = true; }
            Assert.True(ended, $"the local server (process {pid}) still runs");
        }
    }

    [GeneratedRegex(@"LocalServer: started process (\d+) on port")]
    private static partial Regex StartedLine();
}
