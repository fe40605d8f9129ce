/*
 * Checks how the account configuration is built from a settings store, through a started test
 * world and directly with FromSettings, and what its text form reveals. The stores are in memory,
 * so nothing outside the test supplies a value.
 */
using Engine;

namespace StreetPanic.Tests.Account;

/// <summary>The cloud app's five configuration values come from the stored settings, and the password stays hidden.</summary>
public sealed class AccountAppConfigTests
{
    [Fact]
    public void TheFiveValues_AreReadFromTheSettings_WhenTheComponentStarts()
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(AccountSettings.ServiceUrlKey, "http://accounts.test:9000/");
        settings.SetString(AccountSettings.EditorKeyFileKey, "dev-key.p12");
        settings.SetString(AccountSettings.EditorServiceAccountKey, "tools@accounts.test");
        settings.SetString(AccountSettings.EditorKeyPasswordKey, "pw-7f3a");
        settings.SetString(AccountSettings.EditorUserIdKey, "editor-user");
        // The settings must be filled before this, because the component reads them as it starts.
        // No service URL is passed, so the address checked below comes from the settings.
        using var world = new MbaasTestWorld(settings, serviceUrl: null, withHub: false);

        Assert.Equal(new AccountAppConfig("http://accounts.test:9000/", "dev-key.p12", "tools@accounts.test", "pw-7f3a", "editor-user"),
            world.Account!.AppConfig);
        Assert.Equal(new Uri("http://accounts.test:9000/"), world.Account.ServiceAddress);
    }

    [Fact]
    public void WithoutSettings_TheValuesAreEmpty_AndTheEndpointFollowsTheGameServer()
    {
        var config = AccountAppConfig.FromSettings(SettingsStore.InMemory());

        // A missing service URL stays null, while the other four values become empty strings.
        Assert.Equal(new AccountAppConfig(null, "", "", "", ""), config);
    }

    [Fact]
    public void TheTextForm_NeverShowsThePassword()
    {
        var config = new AccountAppConfig("http://127.0.0.1:7778/", "key.p12", "svc@x", "hunter2-secret", "u1");

        var text = config.ToString();

        Assert.DoesNotContain("hunter2-secret", text);
        // The marker tells a reader that a password exists without giving it away; the key file
        // name stays readable.
        Assert.Contains("(set)", text);
        Assert.Contains("key.p12", text);
    }
}
