using EndToEnd.Tests.Support;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>
/// A dedicated server and a bot as separate processes on loopback when the server goes away: killed outright,
/// or stopped by a signal. The bot must say the connection was lost, why where it can know, and get back to the
/// title; a stopped server lets its players go before it ends.
/// </summary>
public sealed class ServerLossPlayTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;

    private static (GameChild Server, GameChild Bot, uint AvatarId) BotInGame(PlayRun run)
    {
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        var bot = run.StartBot("bot");
        bot.WaitForLine("BotPlaying:", Patience);
        var added = server.WaitForLine(PlayRun.IsAddPlayer, Patience, "AddPlayer for the bot");
        return (server, bot, PlayRun.AddedPlayers(server)[^1]);
    }

    [Fact]
    public void A_killed_server_is_reported_lost_after_the_time_out_and_the_bot_goes_back_to_the_title()
    {
        using var run = new PlayRun();
        var (server, bot, avatarId) = BotInGame(run);
        int before = bot.Lines.Count;

        server.Kill();
        var lost = bot.WaitForLine(NetworkController.ServerLostLogPrefix + "Timeout", Patience, before);
        bot.WaitForLine(AppController.PopupLogPrefix + DisconnectText.LostHeading + "\\u000AThe server stopped answering.", Patience, lost.Index);
        bot.WaitForLine(ReturnToTitle.LogLine, Patience, lost.Index);
        bot.WaitForLine("BotScene:Title", Patience, lost.Index);
        // The client's own bookkeeping: its avatar (and every other copy) announced once, with its real id.
        var after = bot.Lines.Skip(lost.Index).ToList();
        Assert.Single(after, l => l.EndsWith("] OnDespawned:" + avatarId, StringComparison.Ordinal));
        Assert.Single(after, l => l.EndsWith("] RemovePlayer:" + avatarId, StringComparison.Ordinal));
        Assert.DoesNotContain(bot.Lines, l => l.Contains(":" + uint.MaxValue, StringComparison.Ordinal));
        Assert.DoesNotContain(after, l => l.Contains("BotKill:", StringComparison.Ordinal));
    }

    [Fact]
    public void SIGTERM_lets_the_players_go_with_the_reason_and_the_server_ends_with_0_well_inside_its_grace()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = new PlayRun();
        var (server, bot, _) = BotInGame(run);
        int before = bot.Lines.Count;
        var asked = DateTime.UtcNow;

        server.Signal(GameChild.SigTerm);
        server.WaitForLine(GracefulStop.StoppingLogPrefix + "SIGTERM;", Patience);
        server.WaitForLine(GracefulStop.StoppingLogPrefix + "done", Patience);
        server.WaitForLine("] Stopped", Patience);
        Assert.Equal(0, server.WaitForExit(Patience));
        var took = DateTime.UtcNow - asked;
        // The player was told at once rather than after its time-out.
        var lost = bot.WaitForLine(NetworkController.ServerLostLogPrefix + "RemoteClosed (ServerStopping)", Patience, before);
        bot.WaitForLine(AppController.PopupLogPrefix + DisconnectText.LostHeading + "\\u000AThe server is shutting down.", Patience, lost.Index);
        bot.WaitForLine("BotScene:Title", Patience, lost.Index);
        Assert.True(took < TimeSpan.FromSeconds(GracefulStop.DefaultGraceSeconds + 5), $"the stop took {took.TotalSeconds:F1} s");
        // The player confirmed its goodbye: the server did not wait out its grace period for it.
        Assert.DoesNotContain(server.Lines, l => l.Contains(GracefulStop.StoppingLogPrefix + "grace period over", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void SIGINT_on_a_bot_tells_the_server_it_leaves_and_the_bot_ends_with_0()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A shell starts background jobs with SIGINT ignored, and children keep that: a bot started from this
        // process could not hear the signal at all (the convention an operator relies on for `cmd &`).
        Skip.If(SigIntIgnoredHere(), "SIGINT is ignored by this test run (started as a background job), so its children ignore it too.");
        using var run = new PlayRun();
        var (server, bot, avatarId) = BotInGame(run);
        int before = server.Lines.Count;

        bot.Signal(GameChild.SigInt);
        bot.WaitForLine(GracefulStop.StoppingLogPrefix + "SIGINT;", Patience);
        Assert.Equal(0, bot.WaitForExit(Patience));
        Assert.Contains(bot.Lines, l => l.EndsWith("] Stopped", StringComparison.Ordinal));
        // Told, not timed out: the server hears the goodbye with its reason.
        server.WaitForLine(l => l.Contains("B OnClientLeft():", StringComparison.Ordinal) && l.EndsWith("RemoteClosed (ClientLeaving)", StringComparison.Ordinal),
            Patience, "the bot's goodbye", before);
        server.WaitForLine("RemovePlayer:" + avatarId, Patience, before);
    }

    /// <summary>Whether this process ignores SIGINT (bit 2 of the kernel's ignored-signal mask).</summary>
    private static bool SigIntIgnoredHere()
    {
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
    }
}
