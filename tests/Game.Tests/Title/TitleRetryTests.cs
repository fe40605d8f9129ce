using Engine;
using StreetPanic.Tests.Account;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>Failed sign-ups and sign-ins offer a retry popup; its button tries again, as often as needed.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class TitleRetryTests
{
    private const string SignupRetry = "Signup Faild! Retry?";
    private const string SigninRetry = "Signin Faild! Retry?";

    [Fact]
    public async Task AFailedSignup_OffersARetry_ThatSignsUpAgainWithTheFieldsTextOfThatMoment_WithoutTheNameEntry()
    {
        await using var service = SwitchableAccountService.Create(on: false);
        using var w = new TitleWorld(service.Url);
        w.StepUntilNameEntry();

        w.EnterName("First");
        w.StepUntil(() => w.IsOpen(SignupRetry), "the sign-up retry popup");
        Assert.False(w.IsOpen("Signup..."));
        Assert.False(w.NameEntryShown);
        Assert.False(w.StartButton.Interactable);

        // Still failing: the same popup comes again after the retry, without limit.
        w.ClickPopupOk(SignupRetry);
        w.Step();
        Assert.False(w.IsOpen(SignupRetry));
        w.StepUntil(() => w.IsOpen(SignupRetry), "the second retry popup");
        Assert.Equal(2, w.Popups.Count(p => p.Message == SignupRetry));

        service.On();
        w.NameField.Text = "Second";
        bool nameEntryShown = false;
        w.ClickPopupOk(SignupRetry);
        w.StepUntil(() =>
        {
            nameEntryShown |= w.NameEntryShown;
            return w.Title is { IsSignin: true };
        }, "the sign-in after the retried sign-up");

        Assert.False(nameEntryShown);
        Assert.Equal("Second", TitleWorld.ClaimedName());
        Assert.Equal("Second", Mbaas.userData!.playerName);
        Assert.True(w.StartButton.Interactable);
        Assert.Empty(w.OpenPopups);
    }

    [Fact]
    public async Task AFailedSignin_OffersARetry_ThatSignsInAgain()
    {
        await using var service = SwitchableAccountService.Create(on: true);
        var settings = SettingsStore.InMemory();
        using (var first = new TitleWorld(service.Url, settings))
        {
            first.StepUntilNameEntry();
            first.EnterName("Kept");
            first.StepUntilSignedIn();
        }
        service.Stop();

        using var w = new TitleWorld(service.Url, settings);
        w.FinishStartup();
        w.StepUntil(() => w.IsOpen(SigninRetry), "the sign-in retry popup");
        Assert.False(w.IsOpen("Signin..."));
        Assert.False(w.StartButton.Interactable);

        service.On();
        w.ClickPopupOk(SigninRetry);
        w.StepUntilSignedIn();

        Assert.False(w.NameEntryShown);
        Assert.Equal("Kept", TitleWorld.ClaimedName());
        Assert.True(w.StartButton.Interactable);
        Assert.Equal(1, w.Popups.Count(p => p.Message == SigninRetry));
        Assert.Empty(w.OpenPopups);
    }
}
