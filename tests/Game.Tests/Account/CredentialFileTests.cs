using AccountClient;
using Engine;

namespace StreetPanic.Tests.Account;

/// <summary>
/// The device's account in its own file: damage to the other settings cannot take it, a damaged credential file is
/// kept aside (every copy, numbered) and the sign-in says the saved account could not be read instead of making a
/// new one, and credentials of older versions move out of the settings.
/// </summary>
[Collection(AccountServiceCollection.Name)]
public sealed class CredentialFileTests(AccountServiceFixture service) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-account-tests", Guid.NewGuid().ToString("N"));

    private string SettingsFile => Path.Combine(_folder, "settings.json");

    private string CredentialsFile => Path.Combine(_folder, CredentialFile.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void DamagedSettings_LeaveTheAccountAndItsKillsInPlace()
    {
        var userId = SignUpWithKills(7);
        Assert.DoesNotContain(SettingsCredentialStore.SecretKeyPrefix, File.ReadAllText(SettingsFile), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CredentialsFile));

        File.WriteAllText(SettingsFile, "{\"AccountServiceUrl\": \"http://trunc");
        using var world = new MbaasTestWorld(SettingsStore.Open(SettingsFile), service.Url);

        Assert.Equal(Mbaas.ResultOk, world.Signin());
        Assert.Equal((userId, 7), (Mbaas.userData!.userId, Mbaas.userData.killCount));
    }

    [Fact]
    public void ADamagedCredentialFile_IsKeptAside_AndTheSigninSaysTheAccountCouldNotBeRead()
    {
        using var log = new LogCapture(LogScope.AllThreads);
        var firstId = SignUpWithKills(3);
        var secret = new SettingsCredentialStore(SettingsStore.Open(SettingsFile), service.Url).Get(CredentialKeys.Secret)!;
        var whole = File.ReadAllText(CredentialsFile);
        // Cut in the middle of the secret's entry.
        var damaged = whole[..(whole.IndexOf(secret, StringComparison.Ordinal) + 10)];
        File.WriteAllText(CredentialsFile, damaged);

        using (var world = new MbaasTestWorld(SettingsStore.Open(SettingsFile), service.Url))
        {
            Assert.Equal(Mbaas.ResultSavedAccountUnreadable, world.Signin());
            Assert.Equal(AccountTrouble.SavedAccountUnreadable, Mbaas.lastTrouble);
            Assert.Equal(Mbaas.ResultSavedAccountUnreadable, world.Signin());

            // The player is told, and chooses to make a new account.
            Assert.Equal(Mbaas.ResultOk, world.Signup("Again"));
            Assert.Equal(Mbaas.ResultOk, world.Signin());
            Assert.NotEqual(firstId, Mbaas.userData!.userId);
        }
        File.WriteAllText(CredentialsFile, "not json either");
        using (var world = new MbaasTestWorld(SettingsStore.Open(SettingsFile), service.Url))
            Assert.Equal(Mbaas.ResultSavedAccountUnreadable, world.Signin());

        // Each damage has its own copy: the first account's secret is still on disk for whoever can repair it.
        Assert.Equal([damaged, "not json either"], DamagedCopies.Of(CredentialsFile).Select(File.ReadAllText));
        Assert.DoesNotContain(log.Lines, line => line.Contains(secret[..10], StringComparison.Ordinal));
    }

    [Fact]
    public void CredentialsOfAnOlderVersion_MoveFromTheSettingsIntoTheirFile()
    {
        // What an older version did: the pair in the settings file, under the address's keys.
        var old = SettingsStore.Open(SettingsFile);
        var inMemory = SettingsStore.InMemory();
        var userId = service.CreateAccountOnDevice(inMemory);
        foreach (var key in inMemory.Keys) old.SetString(key, inMemory.GetString(key));
        Assert.False(File.Exists(CredentialsFile));

        var settings = SettingsStore.Open(SettingsFile);
        using var world = new MbaasTestWorld(settings, service.Url);

        Assert.Equal(Mbaas.ResultOk, world.Signin());
        Assert.Equal(userId, new SettingsCredentialStore(settings, service.Url).Get(CredentialKeys.UserId));
        Assert.True(File.Exists(CredentialsFile));
        Assert.DoesNotContain(settings.Keys, key => key.StartsWith(SettingsCredentialStore.SecretKeyPrefix, StringComparison.Ordinal));
        Assert.DoesNotContain(SettingsCredentialStore.SecretKeyPrefix, File.ReadAllText(SettingsFile), StringComparison.Ordinal);
    }

    [Fact]
    public void ADamagedSettingsFileOfAnOlderVersion_ThatHeldTheAccount_IsReportedAsUnreadable()
    {
        var old = SettingsStore.Open(SettingsFile);
        old.SetString(SettingsCredentialStore.UserIdKeyPrefix + "@" + service.Url.ToString().TrimEnd('/'), "0123456789abcdef0123456789abcdef");
        old.SetString(SettingsCredentialStore.SecretKeyPrefix + "@" + service.Url.ToString().TrimEnd('/'), "a secret of old");
        File.WriteAllText(SettingsFile, File.ReadAllText(SettingsFile)[..^5]);

        using var world = new MbaasTestWorld(SettingsStore.Open(SettingsFile), service.Url);

        Assert.Equal(Mbaas.ResultSavedAccountUnreadable, world.Signin());
    }

    /// <summary>A first launch: sign up, reach the kill count, save; returns the new account's id.</summary>
    private string SignUpWithKills(int kills)
    {
        using var world = new MbaasTestWorld(SettingsStore.Open(SettingsFile), service.Url);
        Assert.Equal(Mbaas.ResultOk, world.Signup("Keeper"));
        Mbaas.userData!.killCount = kills;
        Assert.Equal(Mbaas.ResultOk, world.Save(isPopup: false));
        return Mbaas.userData.userId;
    }
}
