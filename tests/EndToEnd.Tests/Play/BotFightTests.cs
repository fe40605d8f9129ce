using System.Globalization;
using AccountClient;
using EndToEnd.Tests.Support;
using Engine;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>
/// A dedicated server with a small population and one bot that plays: the bot finds and strikes down civilians
/// with the stick and the attack button, and its kills reach its record on the server's account service.
/// </summary>
public sealed class BotFightTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;

    [Fact]
    public async Task A_playing_bot_kills_a_civilian_and_its_kill_count_is_stored_in_its_account_record()
    {
        using var run = new PlayRun();
        var port = run.Port.ToString(CultureInfo.InvariantCulture);
        var server = run.Start("server", ["-server", "--port", port, GameOptions.NpcNum.Name, "12",
            "--config-dir", run.ConfigFolder("server"), GameOptions.QuitWithInput.Name]);
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);

        var botFolder = run.ConfigFolder("bot");
        var bot = run.Start("bot", ["-bot", "--port", port, GameOptions.BotSeed.Name, "7", "--config-dir", botFolder,
            GameOptions.NoLocalServer.Name, GameOptions.QuitWithInput.Name]);
        bot.WaitForLine("BotSeed:7", Patience);
        bot.WaitForLine("BotPlaying:", Patience);
        // Hunters may strike the bot down first; it then returns to the title and starts again, so a kill still comes.
        var kill = bot.WaitForLine(l => l.Contains("] BotKill:", StringComparison.Ordinal), Patience, "a kill");
        // The save after that kill has been written.
        bot.WaitForLine("] Completed", Patience, kill.Index + 1);

        bot.CloseInput();
        Assert.Equal(0, bot.WaitForExit(Patience));
        int lastLogged = LastKillCount(bot);

        var record = await ReadRecord(botFolder, run.Port + 1);
        Assert.NotNull(record);
        Assert.StartsWith(BotSetup.PlayerNamePrefix, record.playerName, StringComparison.Ordinal);
        // At least the save that was seen to complete; no more than the bot counted (a last save may be cut short).
        Assert.InRange(record.killCount, 1, lastLogged);

        server.CloseInput();
        Assert.Equal(0, server.WaitForExit(Patience));
        foreach (var child in new[] { server, bot })
            Assert.DoesNotContain(child.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    private static int LastKillCount(GameChild bot)
    {
        int last = 0;
        foreach (var line in bot.Lines)
        {
            int at = line.IndexOf("] BotKill:", StringComparison.Ordinal);
            if (at >= 0) last = int.Parse(line.AsSpan(at + "] BotKill:".Length), CultureInfo.InvariantCulture);
        }
        return last;
    }

    /// <summary>The bot's record, read as the bot itself: with the credentials its settings keep.</summary>
    private static async Task<Mbaas.UserData?> ReadRecord(string botFolder, int accountPort)
    {
        var address = new Uri($"http://127.0.0.1:{accountPort.ToString(CultureInfo.InvariantCulture)}/");
        var settings = SettingsStore.Open(Path.Combine(botFolder, "settings.json"));
        using var client = new AccountServiceClient(new AccountClientOptions { BaseAddress = address },
            new SettingsCredentialStore(settings, address));
        var user = client.Auth.CurrentUser;
        Assert.NotNull(user);
        var snapshot = await client.Database.Root.Child("userDatas").Child(user.GetUserId()).ReadOnceAsync();
        Assert.True(snapshot.Exists, "the bot's record is missing");
        return Mbaas.UserData.FromJson(snapshot.RawJson);
    }
}
