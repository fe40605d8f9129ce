/*
 * Clicks the buttons of the title's developer panel and checks what each changes: the process's
 * role, the running sign-in, or the server address. The worlds get an unreachable account service,
 * as none of these tests needs a finished sign-in. Each test first steps past the startup, which
 * hides the panel, and then shows it by hand before clicking.
 */
using Engine;
using StreetPanic.Tests.Account;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>The developer panel: hidden when the screen starts; server role, a sign-in by hand, a typed address.</summary>
public sealed class TitleDeveloperPanelTests
{
    [Fact]
    public void The_panel_is_hidden_once_the_screen_has_started()
    {
        using var w = new TitleWorld(AccountServiceFixture.Unreachable);
        w.FinishStartup();
        Assert.False(w.DebugPanel.ActiveSelf);
    }

    [Fact]
    public void Server_hides_the_panel_and_switches_this_process_to_the_server_role()
    {
        using var w = new TitleWorld(AccountServiceFixture.Unreachable);
        w.FinishStartup();
        w.DebugPanel.SetActive(true);

        w.DebugButton("ButtonServer").Click();

        Assert.False(w.DebugPanel.ActiveSelf);
        Assert.True(NetworkController.instance!.isServerMode);
    }

    [Fact]
    public void Client_hides_the_panel_and_starts_another_sign_in_beside_the_running_one()
    {
        using var w = new TitleWorld(AccountServiceFixture.Unreachable);
        w.StepUntilNameEntry();
        // Kept from before the click, so that a different routine afterwards proves a new sign-in
        // was started and the old one not merely left running.
        var first = w.TitleOrFail.SigninRoutine;
        w.DebugPanel.SetActive(true);

        w.DebugButton("ButtonClient").Click();
        w.Step();

        Assert.False(w.DebugPanel.ActiveSelf);
        Assert.NotSame(first, w.TitleOrFail.SigninRoutine);
        // Popups also counts those already closed, so two "Signin..." entries mean that each
        // routine opened its own.
        Assert.Equal(2, w.Popups.Count(p => p.Message == "Signin..."));
        // The first routine still waits at the name entry; a press of OK now serves both.
        Assert.True(w.NameEntryShown);
    }

    [Fact]
    public void Set_address_stores_the_text_and_the_lobby_connects_there_until_the_title_starts_again()
    {
        var settings = SettingsStore.InMemory();
        // Stored before the world exists, because the title takes its default address from this
        // setting when it starts.
        settings.SetString(NetworkController.ServerAddressSetting, "10.0.0.9");
        using var w = new TitleWorld(AccountServiceFixture.Unreachable, settings);
        w.FinishStartup();
        var network = NetworkController.instance!;
        Assert.Equal("10.0.0.9", network.serverAddress);

        w.DebugPanel.SetActive(true);
        w.IpField.Text = "192.168.7.7";
        w.DebugButton("ButtonSetIp").Click();

        Assert.Equal("192.168.7.7", settings.GetString(TitleSettings.IPAddressKey));
        Assert.Equal("192.168.7.7", network.serverAddress);
        // Unlike the Server and Client buttons, this one leaves the panel open.
        Assert.True(w.DebugPanel.ActiveSelf);

        // The click changed serverAddress; the trip to the lobby shows that Address, the one used
        // for connecting, takes the typed value over.
        Assert.True(AppController.Transition(LobbyScene.Name));
        w.StepUntilSceneIsIn(LobbyScene.Name);
        w.Step(5);
        Assert.Equal("192.168.7.7", network.Address);

        // Back on the title, the default address is set again; the stored key is not read back.
        Assert.True(AppController.Transition(TitleScene.Name));
        w.StepUntilSceneIsIn(TitleScene.Name);
        // Both values are checked: the address in use falls back to the default while the typed
        // text stays stored under its own key.
        Assert.Equal("10.0.0.9", network.serverAddress);
        Assert.Equal("192.168.7.7", settings.GetString(TitleSettings.IPAddressKey));
    }
}
