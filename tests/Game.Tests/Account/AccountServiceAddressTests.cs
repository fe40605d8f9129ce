using AccountClient;
using Engine;

namespace StreetPanic.Tests.Account;

public sealed class AccountServiceAddressTests
{
    [Theory]
    [InlineData(null, null, null, "http://127.0.0.1:7778/")]
    [InlineData(null, null, "", "http://127.0.0.1:7778/")]
    [InlineData(null, null, "192.168.1.20", "http://192.168.1.20:7778/")]
    [InlineData(null, null, " game.example.net ", "http://game.example.net:7778/")]
    [InlineData(null, null, "::1", "http://[::1]:7778/")]
    [InlineData(null, null, "not a host!", "http://127.0.0.1:7778/")]
    [InlineData(null, "9000", "10.0.0.5", "http://10.0.0.5:9000/")]
    [InlineData(null, "9000", null, "http://127.0.0.1:9000/")]
    [InlineData(null, "99999", "10.0.0.5", "http://10.0.0.5:7778/")]
    [InlineData("https://accounts.example.net/base", null, "10.0.0.5", "https://accounts.example.net/base/")]
    [InlineData("http://127.0.0.1:7800", null, "10.0.0.5", "http://127.0.0.1:7800/")]
    [InlineData("ftp://accounts.example.net/", null, "10.0.0.5", "http://10.0.0.5:7778/")]
    [InlineData("http://user:password@accounts.example.net/", null, null, "http://127.0.0.1:7778/")]
    [InlineData("http://accounts.example.net/?q=1", null, null, "http://127.0.0.1:7778/")]
    [InlineData("relative/path", null, null, "http://127.0.0.1:7778/")]
    public void Resolve_UsesTheSetting_ElseTheGameServersHost_ElseThisMachine(
        string? urlSetting, string? portSetting, string? gameServer, string expected)
    {
        var settings = SettingsStore.InMemory();
        if (urlSetting is not null) settings.SetString(AccountSettings.ServiceUrlKey, urlSetting);
        if (portSetting is not null) settings.SetString(AccountSettings.ServicePortKey, portSetting);

        Assert.Equal(new Uri(expected), AccountServiceAddress.Resolve(settings, gameServer));
    }

    // Without a port setting the service sits next to the game's port, so servers on other ports keep theirs apart.
    [Theory]
    [InlineData(null, "10.0.0.5", 9000, "http://10.0.0.5:9001/")]
    [InlineData(null, null, 9000, "http://127.0.0.1:9001/")]
    [InlineData(null, "10.0.0.5", 65535, "http://10.0.0.5:65534/")]
    [InlineData("9500", "10.0.0.5", 9000, "http://10.0.0.5:9500/")]
    public void Resolve_FollowsTheGamePort_UnlessThePortIsSet(string? portSetting, string? gameServer, int gamePort, string expected)
    {
        var settings = SettingsStore.InMemory();
        if (portSetting is not null) settings.SetString(AccountSettings.ServicePortKey, portSetting);

        Assert.Equal(new Uri(expected), AccountServiceAddress.Resolve(settings, gameServer, gamePort));
    }

    [Fact]
    public void AMalformedAddressSetting_IsNotEchoedToTheLog()
    {
        using var log = new LogCapture(LogScope.AllThreads);
        var settings = SettingsStore.InMemory();
        settings.SetString(AccountSettings.ServiceUrlKey, "http://someone:hunter2@accounts.example.net/");

        AccountServiceAddress.Resolve(settings, null);

        Assert.DoesNotContain(log.Lines, m => m.Contains("hunter2", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(AccountSettings.ServiceUrlKey));
    }
}

public sealed class SettingsCredentialStoreTests
{
    [Fact]
    public void EachServiceAddress_KeepsItsOwnCredentials_UnderAccountKeys()
    {
        var settings = SettingsStore.InMemory();
        var local = new SettingsCredentialStore(settings, new Uri("http://127.0.0.1:7778/"));
        var remote = new SettingsCredentialStore(settings, new Uri("http://10.0.0.5:7778/"));

        local.Set(CredentialKeys.UserId, "local-id");
        local.Set(CredentialKeys.Secret, "local-secret");
        remote.Set(CredentialKeys.UserId, "remote-id");

        Assert.Equal("local-id", local.Get(CredentialKeys.UserId));
        Assert.Equal("local-secret", local.Get(CredentialKeys.Secret));
        Assert.Equal("remote-id", remote.Get(CredentialKeys.UserId));
        Assert.Null(remote.Get(CredentialKeys.Secret));
        Assert.Equal("local-secret", settings.GetString("AccountSecret@http://127.0.0.1:7778"));

        local.Delete(CredentialKeys.Secret);
        Assert.Null(local.Get(CredentialKeys.Secret));
        Assert.Equal("remote-id", remote.Get(CredentialKeys.UserId));
    }

    [Fact]
    public void AVeryLongAddress_StillGivesAUsableKey()
    {
        var settings = SettingsStore.InMemory();
        var address = new Uri("http://accounts.example.net/" + new string('p', 400) + "/");
        var store = new SettingsCredentialStore(settings, address);

        store.Set(CredentialKeys.Secret, "s");

        Assert.Equal("s", store.Get(CredentialKeys.Secret));
        Assert.True(store.KeyOf(CredentialKeys.Secret).Length <= SettingsStore.MaxKeyLength);
    }
}
