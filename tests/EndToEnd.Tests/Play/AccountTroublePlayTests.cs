using AccountClient;
using EndToEnd.Tests.Support;
using Engine;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>A player's account in trouble, with a dedicated server and a bot as separate processes on loopback.</summary>
public sealed class AccountTroublePlayTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;

    [Fact]
    public async Task A_device_whose_account_has_no_record_is_asked_for_a_name_and_then_plays_with_a_saved_record()
    {
        using var run = new PlayRun();
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);

        // A sign-up cut off between making the account and writing its record leaves the device with this.
        var service = new Uri($"http://127.0.0.1:{run.Port + 1}/");
        var botSettings = SettingsStore.Open(Path.Combine(run.ConfigFolder("bot"), "settings.json"));
        string userId;
        using (var device = new AccountServiceClient(new AccountClientOptions { BaseAddress = service }, new SettingsCredentialStore(botSettings, service)))
            userId = (await device.Auth.CreateAnonymousAccountAsync().WaitAsync(Patience)).UserId;

        var bot = run.StartBot("bot");
        var missing = bot.WaitForLine(Title.MissingRecordLogLine, Patience);
        bot.WaitForLine(Title.NameEntryLogLine, Patience, missing.Index);
        bot.WaitForLine("CreateMissingRecord:" + userId, Patience, missing.Index);
        bot.WaitForLine(Title.LoginLogPrefix + BotSetup.PlayerNamePrefix, Patience, missing.Index);
        bot.WaitForLine("BotPlaying:", Patience, missing.Index);
        Assert.DoesNotContain(bot.Lines, l => l.EndsWith(Title.LoginLogPrefix + Title.NamelessPlayerName, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_account_service_is_named_in_the_retry_popup_and_a_retry_works_once_it_is_up()
    {
        using var run = new PlayRun();
        // The bot looks for the account service beside the game port; nothing runs there yet.
        var bot = run.StartBot("bot");
        bot.WaitForLine(AppController.PopupLogPrefix + Title.SignupRetryMessage + "\\u000ACannot reach the account server.\\u000A"
            + AccountTroubleText.NoPlayWithoutAccount, Patience);
        bot.WaitForLine("BotTap:Title/" + TitleSkill.PopupOkButton, Patience);

        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        bot.WaitForLine(Title.LoginLogPrefix + BotSetup.PlayerNamePrefix, Patience);
        bot.WaitForLine("BotPlaying:", Patience);
    }
}
