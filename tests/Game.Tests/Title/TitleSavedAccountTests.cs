/*
 * Runs two title worlds in turn over one settings file in a temporary folder, so the second starts
 * as a later launch on the same device. Between them the credential file is overwritten with
 * broken text. The second world must show the unreadable-account popup, then after OK the name
 * entry, and sign in under the new name.
 */
using Engine;
using StreetPanic.Tests.Account;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>A device whose saved account cannot be read: the title says so before it asks for a name for a new one.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class TitleSavedAccountTests(AccountServiceFixture service) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-title-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void AnUnreadableSavedAccount_IsToldToThePlayer_ThenANewOneIsMade()
    {
        var settingsFile = Path.Combine(_folder, "settings.json");
        using (var first = new TitleWorld(service.Url, SettingsStore.Open(settingsFile)))
        {
            first.StepUntilNameEntry();
            first.EnterName("Lost");
            first.StepUntilSignedIn();
        }
        // The text breaks off inside its first property name, so it cannot parse as JSON, while
        // settings.json beside it stays as the first world left it.
        File.WriteAllText(Path.Combine(_folder, CredentialFile.FileName), "{\"AccountUserId@");

        using var w = new TitleWorld(service.Url, SettingsStore.Open(settingsFile));
        w.StepUntil(() => w.IsOpen(global::StreetPanic.Title.SavedAccountUnreadableMessage), "the unreadable-account popup");
        Assert.False(w.NameEntryShown);

        w.ClickPopupOk(global::StreetPanic.Title.SavedAccountUnreadableMessage);
        w.StepUntil(() => w.NameEntryShown, "the name entry");
        w.EnterName("Found");
        w.StepUntilSignedIn();

        Assert.Equal("Found", Mbaas.userData!.playerName);
        Assert.DoesNotContain(w.Popups, p => p.Message == global::StreetPanic.Title.SigninRetryMessage);
    }
}
