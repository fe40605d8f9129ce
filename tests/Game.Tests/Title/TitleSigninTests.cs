using Engine;
using StreetPanic.Tests.Account;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>Signing in from the title screen against a real account service: first use, later launches, no record.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class TitleSigninTests(AccountServiceFixture service)
{
    [Fact]
    public void FirstUse_AsksForTheName_AfterTheSigninPopupClosed_ThenSignsUpSignsInAndEnablesStart()
    {
        using var w = new TitleWorld(service.Url);
        w.FinishStartup();
        Assert.False(w.StartButton.Interactable);

        w.StepUntil(() => w.NameEntryShown, "the name entry");
        // The sign-in found no account: its popup closed before the name entry appeared.
        Assert.False(w.IsOpen("Signin..."));
        Assert.Contains(w.Popups, p => p.Message == "Signin...");
        Assert.True(w.NameField.IsFocused);
        Assert.False(w.StartButton.Interactable);

        w.EnterName("Taro");
        w.Step();
        Assert.False(w.NameEntryShown);
        Assert.True(w.IsOpen("Signup..."));

        w.StepUntilSignedIn();
        // Sign-up, then a second sign-in that finds the new account.
        Assert.Equal(["Signin...", "Signup...", "Signin..."], w.Popups.Select(p => p.Message));
        Assert.Empty(w.OpenPopups);
        Assert.True(w.StartButton.Interactable);
        Assert.Equal("Taro", Mbaas.userData!.playerName);
        Assert.Equal("Taro", TitleWorld.ClaimedName());
        Assert.Contains("Login playerName:Taro", w.Log.Lines);
        Assert.Equal(new Mbaas.UserData(Mbaas.userData.userId, "Taro", 0).ToJson(), service.ReadStoredJson(w.Settings, Mbaas.userData.userId));
    }

    [Fact]
    public void Signed_in_the_title_shows_the_players_name_and_kills_in_all_above_the_start_button()
    {
        using var w = new TitleWorld(service.Url);
        w.StepUntilNameEntry();
        var card = w.World.FindComponent<TitlePlayerCard>()!;
        Assert.Equal(("", ""), (card.shownName, card.shownKills));
        Assert.Equal(SettingsScreen.NoNameYet, SettingsRowName(w));

        w.EnterName("たろう");
        w.StepUntilSignedIn();
        w.Step();
        Assert.Equal(("たろう", "0KILL"), (card.shownName, card.shownKills));
        Assert.Equal("たろう", SettingsRowName(w));
        // Back from a game with more kills, the card reads the record again.
        Mbaas.userData!.killCount = 12;
        w.Step();
        Assert.Equal("12KILL", card.shownKills);
    }

    [Fact]
    public void Ok_OnAnEmptyField_SignsUpWithAnEmptyName()
    {
        using var w = new TitleWorld(service.Url);
        w.StepUntilNameEntry();

        w.EnterName("");
        w.StepUntilSignedIn();

        Assert.Equal("", Mbaas.userData!.playerName);
        Assert.Equal("", TitleWorld.ClaimedName());
        // The title card and the settings screen name the nameless account alike.
        w.Step();
        Assert.Equal((Title.NamelessPlayerName, Title.NamelessPlayerName), (w.World.FindComponent<TitlePlayerCard>()!.shownName, SettingsRowName(w)));
        Assert.Contains("Login playerName:", w.Log.Lines);
        Assert.Contains("\"playerName\":\"\"", service.ReadStoredJson(w.Settings, Mbaas.userData.userId));
    }

    [Fact]
    public void ASecondLaunch_ShowsNoNameEntry_AndUsesTheStoredName()
    {
        var settings = SettingsStore.InMemory();
        using (var first = new TitleWorld(service.Url, settings))
        {
            first.StepUntilNameEntry();
            first.EnterName("Hanako");
            first.StepUntilSignedIn();
        }

        using var second = new TitleWorld(service.Url, settings);
        second.FinishStartup();
        bool nameEntryEverShown = false;
        second.StepUntil(() =>
        {
            nameEntryEverShown |= second.NameEntryShown;
            return second.Title is { IsSignin: true };
        }, "the second sign-in");

        Assert.False(nameEntryEverShown);
        Assert.DoesNotContain(second.Popups, p => p.Message == "Signup...");
        Assert.Equal("Hanako", TitleWorld.ClaimedName());
        Assert.True(second.StartButton.Interactable);
    }

    [Fact]
    public void AnAccountWithoutARecord_AsksForTheName_AndWritesTheRecordForThatAccount()
    {
        // A sign-up cut off after the account was made and before its record was written.
        var settings = SettingsStore.InMemory();
        var userId = service.CreateAccountOnDevice(settings);
        using var w = new TitleWorld(service.Url, settings);
        w.StepUntilNameEntry();
        Assert.False(w.StartButton.Interactable);
        Assert.Contains(Title.MissingRecordLogLine, w.Log.Lines);

        w.EnterName("Jiro");
        w.StepUntilSignedIn();

        // The same account, now with its record, read back by a new sign-in; no second account was made.
        Assert.Equal(userId, Mbaas.userData!.userId);
        Assert.Equal(("Jiro", 0), (Mbaas.userData.playerName, Mbaas.userData.killCount));
        Assert.Equal(new Mbaas.UserData(userId, "Jiro", 0).ToJson(), service.ReadStoredJson(w.Settings, userId));
        Assert.Equal("Jiro", TitleWorld.ClaimedName());
        Assert.Contains("Login playerName:Jiro", w.Log.Lines);
        Assert.DoesNotContain("Login playerName:AAA", w.Log.Lines);
        Assert.Equal(["Signin...", "Signup...", "Signin..."], w.Popups.Select(p => p.Message));
        Assert.True(w.StartButton.Interactable);
    }

    [Fact]
    public void TheLoggedName_CannotStartALineOfItsOwn()
    {
        using var w = new TitleWorld(service.Url);
        w.StepUntilNameEntry();
        // The field drops typed control characters; a name set by other means still reaches the log escaped.
        w.EnterName("Eve\nMallory");
        w.StepUntilSignedIn();

        Assert.Equal("Eve\nMallory", TitleWorld.ClaimedName());
        Assert.Contains("Login playerName:Eve\\u000AMallory", w.Log.Lines);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains('\n'));
    }

    /// <summary>The settings screen's "Player name" row as the screen shows it when opened now.</summary>
    private static string SettingsRowName(TitleWorld w)
    {
        var screen = w.World.FindComponent<GameMenu>()!.parts!.SettingsScreen;
        screen.Refresh();
        return screen.parts!.PlayerName.Text;
    }
}
