using EndToEnd.Tests.Support;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>A dedicated server and bots as separate processes on loopback, from the title into the game and out.</summary>
public sealed class ServerAndBotsPlayTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;

    [Fact]
    public void Two_bots_reach_the_game_are_added_once_each_and_each_leaving_bot_is_removed_once()
    {
        using var run = new PlayRun();
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        // The account service the server hosts follows the game's port, so test servers keep theirs apart.
        Assert.Contains(server.Lines, l => l.EndsWith($"] AccountService: http://127.0.0.1:{run.Port + 1}/", StringComparison.Ordinal));

        var botA = run.StartBot("bot A");
        var botB = run.StartBot("bot B");
        foreach (var bot in new[] { botA, botB })
        {
            // A fresh device: the bot signs up with its name on the server's account service, and signing in reads
            // that record back.
            bot.WaitForLine("Login playerName:" + BotSetup.PlayerNamePrefix, Patience);
            bot.WaitForLine("BotTap:Title/" + BotSetup.TitleWayOnButton, Patience);
            // The avatar claims the name the title handed over.
            bot.WaitForLine(l => l.Contains("OnBecameLocalPlayer:", StringComparison.Ordinal)
                && l.Contains(" name:" + BotSetup.PlayerNamePrefix, StringComparison.Ordinal), Patience, "the avatar claiming the bot's name");
            bot.WaitForLine("TransitionScene:Game", Patience);
            bot.WaitForLine("BotScene:Game", Patience);
        }
        var first = server.WaitForLine(PlayRun.IsAddPlayer, Patience, "the first AddPlayer");
        server.WaitForLine(PlayRun.IsAddPlayer, Patience, "the second AddPlayer", first.Index + 1);
        var added = PlayRun.AddedPlayers(server);
        Assert.Equal(2, added.Distinct().Count());

        botA.CloseInput();
        Assert.Equal(0, botA.WaitForExit(Patience));
        var removedFirst = server.WaitForLine(PlayRun.IsRemovePlayer, Patience, "RemovePlayer for the bot that left");

        botB.CloseInput();
        Assert.Equal(0, botB.WaitForExit(Patience));
        server.WaitForLine(PlayRun.IsRemovePlayer, Patience, "RemovePlayer for the second bot", removedFirst.Index + 1);

        // The whole life of the server: every player added once and removed once, nothing later.
        server.CloseInput();
        Assert.Equal(0, server.WaitForExit(Patience));
        Assert.Equal(added.Order(), PlayRun.AddedPlayers(server).Order());
        Assert.Equal(added.Order(), PlayRun.RemovedPlayers(server).Order());
        foreach (var child in new[] { server, botA, botB })
            Assert.DoesNotContain(child.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bot_that_is_killed_is_removed_once_when_its_silence_runs_out()
    {
        using var run = new PlayRun();
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        var bot = run.StartBot("bot");
        bot.WaitForLine("BotScene:Game", Patience);
        var added = server.WaitForLine(PlayRun.IsAddPlayer, Patience, "AddPlayer for the bot");

        // No goodbye on the network: the server notices when the connection falls silent.
        bot.Kill();
        server.WaitForLine(PlayRun.IsRemovePlayer, Patience, "RemovePlayer for the killed bot", added.Index + 1);

        server.CloseInput();
        Assert.Equal(0, server.WaitForExit(Patience));
        Assert.Equal(PlayRun.AddedPlayers(server), PlayRun.RemovedPlayers(server));
    }
}
