using System.Net;
using System.Net.Sockets;
using Engine.Net.Transport;
using Engine.UI;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.LobbyFlow;

/// <summary>
/// A client's lobby while the server's host name is looked up (over the real UDP transport, with a lookup the test
/// answers): the frames go on under the connecting popup, a name that is not found is named in the retry popup,
/// and an answer that comes after the player left the lobby changes nothing.
/// </summary>
public sealed class LobbyAddressLookupTests
{
    private const string HostName = "game.example";

    /// <summary>A lookup that answers only when the test says so.</summary>
    private sealed class HeldLookup : IHostLookup
    {
        private readonly TaskCompletionSource<IPAddress[]> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Asked { get; private set; }
        public CancellationToken Cancel { get; private set; }

        public Task<IPAddress[]> LookUpAsync(string host, CancellationToken cancel)
        {
            Assert.Equal(HostName, host);
            Asked++;
            Cancel = cancel;
            return _answer.Task;
        }

        public void Answer(params IPAddress[] addresses) => _answer.SetResult(addresses);
        public void Fail(Exception why) => _answer.SetException(why);
    }

    /// <summary>A client whose server address is a host name, in the lobby, its lookup under way.</summary>
    private static (GamePeer Client, HeldLookup Lookup) ClientLookingUp(GameNet net)
    {
        var lookup = new HeldLookup();
        var client = net.Boot("client");
        client.Run(() => client.Network.TransportFactory = (_, settings) => new LiteNetTransport(settings with { HostLookup = lookup }));
        Assert.True(net.StepUntil(() => client.CurrentScene == TitleScene.Name && client.Run(() => AppController.Instance!.FaderAlpha == 0f)));
        client.Run(() => client.Network.serverAddress = HostName);
        Assert.True(client.Run(() => AppController.Transition(LobbyScene.Name)));
        Assert.True(net.StepUntil(() => client.CurrentScene == LobbyScene.Name && lookup.Asked == 1));
        return (client, lookup);
    }

    private static Lobby LobbyOf(GamePeer client) => client.Run(() => client.World.FindComponent<Lobby>())!;

    private static bool Shown(GamePeer client, Func<Lobby, Popup?> popup) =>
        client.Run(() => popup(LobbyOf(client)) is { } shown && shown.Object.ActiveInHierarchy);

    [Fact]
    public void The_frames_go_on_under_the_connecting_popup_while_the_name_is_looked_up_and_a_name_not_found_is_named()
    {
        using var net = new GameNet();
        var (client, lookup) = ClientLookingUp(net);
        long frame = client.Run(() => client.World.Time.FrameCount);
        net.Step(120);
        Assert.Equal(frame + 120, client.Run(() => client.World.Time.FrameCount));
        Assert.True(Shown(client, l => l.popupConnect), "no connecting popup while the name is looked up");
        Assert.False(Shown(client, l => l.popupRetry));

        lookup.Fail(new SocketException((int)SocketError.HostNotFound));
        Assert.True(net.StepUntil(() => Shown(client, l => l.popupRetry)), "no retry popup");
        string text = client.Run(() => LobbyOf(client).popupRetry!.Message);
        Assert.Equal(DisconnectText.ConnectFailedHeading + $" ({HostName}:7777)\n" + DisconnectText.AddressNotFound, text);
        Assert.False(Shown(client, l => l.popupConnect));
        Assert.Contains(client.Log.Lines, l => l.Contains($"Could not resolve the address {HostName}.", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_that_comes_after_the_player_left_the_lobby_does_nothing()
    {
        using var net = new GameNet();
        var (client, lookup) = ClientLookingUp(net);
        // The lobby gives the attempt its time, then asks; the player goes back to the title.
        Assert.True(net.StepUntil(() => Shown(client, l => l.popupRetry), maxFrames: 60 * 12), "no retry popup");
        var back = client.Run(() => LobbyOf(client).popupRetry!.GroupOf(Popup.Style.YesNo)!.Object.GetComponentsInChildren<UIButton>().ToArray()[1]);
        client.Run(() => back.Click());
        Assert.True(net.StepUntil(() => client.CurrentScene == TitleScene.Name), "Back did not lead to the title");
        Assert.True(lookup.Cancel.IsCancellationRequested);
        int lines = client.Log.Lines.Count;

        lookup.Answer(IPAddress.Loopback);
        net.Step(60);
        Assert.Equal(TitleScene.Name, client.CurrentScene);
        Assert.False(client.Run(() => client.Network.isNetworkActive));
        var after = client.Log.Lines.Skip(lines).ToList();
        Assert.DoesNotContain(after, l => l.Contains("Client", StringComparison.Ordinal) || l.Contains("Connect", StringComparison.Ordinal) || l.Contains("resolve", StringComparison.Ordinal));
    }
}
