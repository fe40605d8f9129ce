/*
 * Drives a client from the title into the lobby over a simulated network and makes its connection
 * fail in different ways: no server, an address that cannot be resolved, a local server that died,
 * a refusal, and silence. Each test waits for the retry popup, checks the reason in its text, and
 * in some cases clicks Retry or Back to see where that leads. Game state is read and changed
 * inside the peer's Run, and time passes only when the test steps the network.
 */
using Engine.UI;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.LobbyFlow;

/// <summary>
/// A client's lobby when its attempt to connect fails: the connecting popup gives way to one that says why, with
/// Retry (a new attempt) and Back (the title).
/// </summary>
public sealed class LobbyConnectFailureTests
{
    /// <summary>Boots a client and takes it from the title into the lobby, which starts connecting at once.</summary>
    private static GamePeer ClientInLobby(GameNet net)
    {
        var client = net.Boot("client");
        // Waits for the title with its fader clear before asking for the lobby. The result of
        // Transition is asserted too, so a request that is turned down fails here and not later as
        // a timeout.
        Assert.True(net.StepUntil(() => client.CurrentScene == TitleScene.Name && client.Run(() => AppController.Instance!.FaderAlpha == 0f)));
        Assert.True(client.Run(() => AppController.Transition(LobbyScene.Name)));
        Assert.True(net.StepUntil(() => client.CurrentScene == LobbyScene.Name));
        return client;
    }

    private static Lobby LobbyOf(GamePeer client) => client.Run(() => client.World.FindComponent<Lobby>())!;

    /// <summary>Steps until the lobby shows its retry popup; its text and its two buttons.</summary>
    private static (string Text, UIButton Retry, UIButton Back) WaitForRetryPopup(GameNet net, GamePeer client, int maxFrames = 900)
    {
        // The lobby is looked up once and must stay loaded during the wait. The default of 900
        // frames is 15 s at 60 frames a second, longer than the lobby waits for an answer.
        var lobby = LobbyOf(client);
        Assert.True(net.StepUntil(() => client.Run(() => lobby.popupRetry is { } p && p.Object.ActiveInHierarchy), maxFrames), "no retry popup");
        return client.Run(() =>
        {
            var popup = lobby.popupRetry!;
            var buttons = popup.GroupOf(Popup.Style.YesNo)!.Object.GetComponentsInChildren<UIButton>().ToArray();
            // The connecting popup must be gone once the retry popup is up, so the two are never
            // accepted together.
            Assert.False(lobby.popupConnect!.Object.ActiveSelf);
            // Pins the order of the buttons, which the return below relies on: index 0 is Retry,
            // index 1 is Back.
            Assert.Equal([Lobby.RetryCaption, Lobby.BackCaption], buttons.Select(b => b.GetComponentInChildren<UIText>()!.Text));
            return (popup.Message, buttons[0], buttons[1]);
        });
    }

    [Fact]
    public void An_unreachable_server_is_named_and_Retry_reaches_a_server_started_meanwhile()
    {
        using var net = new GameNet();
        var client = ClientInLobby(net);
        // No server has been booted in this network yet, so the first attempt has nothing to
        // reach.
        var (text, retry, _) = WaitForRetryPopup(net, client);
        Assert.Equal(DisconnectText.ConnectFailedHeading + " (127.0.0.1:7777)\nThe server could not be reached. Is it running?", text);
        Assert.Equal(LobbyScene.Name, client.CurrentScene);

        net.StartServer();
        client.Run(() => retry.Click());
        // One frame lets the click take effect before the popup is checked. Waiting longer could
        // miss it, as the new attempt may already have succeeded.
        net.Step();
        Assert.True(client.Run(() => LobbyOf(client).popupConnect!.Object.ActiveSelf), "the connecting popup is not back for the new attempt");
        Assert.True(net.StepUntil(() => client.CurrentScene == GameScene.Name), "the retry never reached the game");
        Assert.True(client.Log.Contains("ConnectRetry"));
    }

    [Fact]
    public void An_address_that_cannot_be_resolved_points_the_player_at_the_address_and_Retry_tries_it_again()
    {
        using var net = new GameNet();
        var client = net.Boot("client");
        int attempts = 0;
        // Set before the transition, because the lobby starts connecting as soon as it is entered.
        // The counter goes up once for each transport the client creates.
        client.Run(() => client.Network.TransportFactory = (_, _) =>
        {
            attempts++;
            return new UnresolvableTransport();
        });
        Assert.True(net.StepUntil(() => client.CurrentScene == TitleScene.Name && client.Run(() => AppController.Instance!.FaderAlpha == 0f)));
        Assert.True(client.Run(() => AppController.Transition(LobbyScene.Name)));
        Assert.True(net.StepUntil(() => client.CurrentScene == LobbyScene.Name));

        var (text, retry, _) = WaitForRetryPopup(net, client);
        Assert.Equal(DisconnectText.ConnectFailedHeading + " (127.0.0.1:7777)\n" + DisconnectText.AddressNotFound, text);
        // Exactly one transport was created, so the lobby does not try again on its own while the
        // popup waits for the player.
        Assert.Equal(1, attempts);

        // The address is mended meanwhile (the settings' field): Retry reaches the server there.
        net.StartServer();
        // Retry has to ask the factory for a new transport to get past the failure; reusing the
        // old one would fail again.
        client.Run(() => client.Network.TransportFactory = (_, settings) => net.Network.CreateTransport(settings, client.Address));
        client.Run(() => retry.Click());
        Assert.True(net.StepUntil(() => client.CurrentScene == GameScene.Name), "the retry never reached the game");
    }

    /// <summary>A client transport whose address names no host: it cannot even begin, as a mistyped name cannot.</summary>
    private sealed class UnresolvableTransport : Engine.Net.Transport.INetTransport
    {
        public Engine.Net.Transport.ITransportListener? Listener { get; set; }
        public bool IsActive => false;
        public bool IsServer => false;
        public Engine.Net.Transport.IConnectionGate? Gate { get; set; }
        public bool StartServer(int port) => false;

        public bool StartClient(string address, int port)
        {
            // The error goes to the listener before StartClient returns false, so the reason is
            // already known when the caller sees the failure.
            Listener?.OnTransportError(0, $"Could not resolve {address}: no such host.");
            return false;
        }

        public bool Send(int connectionId, ReadOnlySpan<byte> data, Engine.Net.Transport.NetChannel channel) => false;
        public int GetMaxPacketSize(int connectionId, Engine.Net.Transport.NetChannel channel) => 1024;
        public string? RemoteAddress(int connectionId) => null;
        public int QueuedReliablePackets(int connectionId) => 0;
        public void Disconnect(int connectionId, Engine.Net.Transport.NetDisconnectReason reason = Engine.Net.Transport.NetDisconnectReason.None) { }
        public void Poll() { }
        public void Flush() { }
        public void Shutdown(Engine.Net.Transport.NetDisconnectReason reason = Engine.Net.Transport.NetDisconnectReason.None) { }
        public void Dispose() { }
    }

    [Fact]
    public void When_the_clients_own_local_server_has_stopped_the_popup_says_so_and_that_Retry_starts_it_again()
    {
        using var net = new GameNet();
        var client = net.Boot("client");
        Assert.True(net.StepUntil(() => client.CurrentScene == TitleScene.Name && client.Run(() => AppController.Instance!.FaderAlpha == 0f)));
        // A stand-in for the client's own server: it came up, then ended on its own (killed, crashed) after the
        // title had signed in, on the way into the lobby.
        var folder = Path.Combine(Path.GetTempPath(), "lobby-local-server-" + Guid.NewGuid().ToString("N")[..12]);
        // After the ready line, exec puts cat in the shell's place under the same process id, so
        // the kill below ends the process that is being watched. Until then cat stays alive
        // because its input is open.
        using var ended = LocalServerProcess.Start(
            new SelfCommand("/bin/sh", ["-c", $"echo 'x [info] {LocalServerProcess.ReadyLine}'; exec cat >/dev/null"]), 7777, folder);
        Assert.True(ended.WaitReady(TimeSpan.FromSeconds(30)));
        // Killed from outside and not through Stop, so the end counts as the server's own and
        // EndedAfterReady becomes true.
        Kill(ended.ProcessId);
        Assert.True(ended.EndedAfterReady);
        // Registered in the client's world before it enters the lobby, since the text of the popup
        // depends on this server having ended.
        client.Run(() => client.World.Services.Set(ended));
        try
        {
            Assert.True(client.Run(() => AppController.Transition(LobbyScene.Name)));
            Assert.True(net.StepUntil(() => client.CurrentScene == LobbyScene.Name));

            var (text, _, _) = WaitForRetryPopup(net, client);
            Assert.Equal(DisconnectText.ConnectFailedHeading + " (127.0.0.1:7777)\n" + DisconnectText.LocalServerEnded, text);
        }
        finally
        {
            // Taken out of the world before the using declarations dispose of the server and then
            // the network. Otherwise the world would still hold a disposed server while it shuts
            // down.
            client.Run(() => client.World.Services.Remove(ended));
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Kill(int pid)
    {
        // Waits for the process to be gone, because the caller checks EndedAfterReady right after
        // this returns.
        using var process = System.Diagnostics.Process.GetProcessById(pid);
        process.Kill();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the stand-in server did not end");
    }

    /// <summary>
    /// Each row gives just one cause for refusal: no room (0 connections) with the right version
    /// key, or room for 32 with a wrong key. The first value only labels failure messages.
    /// </summary>
    public static TheoryData<string, int, string, string> Refusals => new()
    {
        { "full", 0, NetworkController.GameVersionKey, "The server is full. Try again later." },
        { "other version", 32, "street-panic-0", "This game's version does not match the server's. Update the game." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_shows_the_reason_the_server_gave_and_Back_returns_to_the_title(string what, int maxConnections, string serverKey, string reason)
    {
        using var net = new GameNet();
        var server = net.Boot("server", "-server");
        server.Run(() =>
        {
            server.Network.MaxConnections = maxConnections;
            server.Network.VersionKey = serverKey;
        });
        // The client is booted only when the server is listening, so its failure is a refusal and
        // not an unreachable server.
        Assert.True(net.StepUntil(() => server.Run(() => server.Network.IsServerActive)));
        var client = ClientInLobby(net);

        var (text, _, back) = WaitForRetryPopup(net, client);
        // Only the end of the text is compared: the server's reason must be the last line,
        // whatever the heading above it.
        Assert.True(text.EndsWith("\n" + reason, StringComparison.Ordinal), $"{what}: {text}");
        client.Run(() => back.Click());
        Assert.True(net.StepUntil(() => client.CurrentScene == TitleScene.Name), $"{what}: Back did not lead to the title");
        // Back must also end the network side, not only change the scene.
        Assert.False(client.Run(() => client.Network.isNetworkActive));
    }

    [Fact]
    public void An_attempt_that_hears_nothing_is_given_up_after_ten_seconds()
    {
        // Each way takes longer than the lobby waits, so the server's answer would come too late.
        using var net = new GameNet(latency: 30);
        net.StartServer();
        var client = ClientInLobby(net);
        double start = client.Run(() => client.World.Time.RealtimeSinceStartup);
        // 720 frames are 12 s, enough to cover the latest time accepted below: 10 s of waiting
        // plus 1.5 s.
        var (text, _, _) = WaitForRetryPopup(net, client, maxFrames: 60 * 12);
        double waited = client.Run(() => client.World.Time.RealtimeSinceStartup) - start;
        // The clock is read once the lobby is already loaded, so the lower bound shows that the
        // attempt got its full time, and the 1.5 s leave room for the frames around it.
        Assert.InRange(waited, Lobby.ConnectWaitSeconds, Lobby.ConnectWaitSeconds + 1.5);
        Assert.EndsWith("\n" + DisconnectText.ConnectTimedOut, text);
        Assert.False(client.Run(() => client.Network.IsClientActive), "the attempt still runs behind the popup");
    }
}
