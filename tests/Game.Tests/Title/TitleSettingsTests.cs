/*
 * Writes a server address into in-memory settings and checks what
 * TitleSettings.DefaultServerAddress returns for it. White space around an address is trimmed,
 * while a blank value, an inner space or control character, a port or too great a length gives the
 * default.
 */
using Engine;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>The client build's server address as the title reads it from the stored settings.</summary>
public sealed class TitleSettingsTests
{
    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData("", "127.0.0.1")]
    [InlineData("   ", "127.0.0.1")]
    [InlineData("192.168.1.20", "192.168.1.20")]
    [InlineData(" 10.0.0.1 ", "10.0.0.1")]
    [InlineData("game.example.net", "game.example.net")]
    [InlineData("10.0.0.1 10.0.0.2", "127.0.0.1")]
    [InlineData("10.0.0.1\n", "10.0.0.1")]
    [InlineData("10.0.\u00070.1", "127.0.0.1")]
    [InlineData("10.0.0.1:7777", "127.0.0.1")]           // a port part: the game's port is set apart
    [InlineData("game.example.net:9000", "127.0.0.1")]
    [InlineData("::1", "::1")]                             // an IPv6 address is all colons, no port
    [InlineData("fe80::1:2", "fe80::1:2")]
    public void The_default_address_is_the_setting_when_it_can_be_one(string? stored, string expected)
    {
        var settings = SettingsStore.InMemory();
        // Null leaves the setting unwritten, which is a different case from a stored empty string.
        if (stored is not null) settings.SetString(NetworkController.ServerAddressSetting, stored);
        Assert.Equal(expected, TitleSettings.DefaultServerAddress(settings));
    }

    [Fact]
    public void An_address_longer_than_a_host_name_can_be_falls_back_to_the_default()
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(NetworkController.ServerAddressSetting, new string('a', TitleSettings.MaxServerAddressLength + 1));
        Assert.Equal(NetworkController.DefaultServerAddress, TitleSettings.DefaultServerAddress(settings));
        // Exactly the maximum length is still accepted, so the limit is inclusive.
        settings.SetString(NetworkController.ServerAddressSetting, new string('a', TitleSettings.MaxServerAddressLength));
        Assert.Equal(TitleSettings.MaxServerAddressLength, TitleSettings.DefaultServerAddress(settings).Length);
    }
}
