using Engine.Net.Transport;

namespace StreetPanic.Tests.Net.Support;

/// <summary>
/// A dedicated server and clients of the game in one process over the in-memory network. A step moves the
/// network clock and runs one frame of every peer, one after another; nothing sleeps.
/// </summary>
internal sealed class GameNet : IDisposable
{
    /// <param name="frameSeconds">The time of one frame on every peer (a slow client runs fewer, longer frames).</param>
    public GameNet(double latency = 0.02, float frameSeconds = GamePeer.Dt)
    {
        Network = new MemoryNetwork(seed: 1) { Latency = latency };
        FrameSeconds = frameSeconds;
    }

    public float FrameSeconds { get; }

    public MemoryNetwork Network { get; }
    public List<GamePeer> Peers { get; } = new();

    /// <summary>Boots a program with the command line; it starts in the title scene like the real one.</summary>
    public GamePeer Boot(string name, params string[] args) => Boot(name, null, args);

    /// <summary>As <see cref="Boot(string, string[])"/>, with the options a headless launch read from its layers.</summary>
    public GamePeer Boot(string name, ConfiguredOptions? configured, params string[] args)
    {
        var peer = new GamePeer(name, Network, args, FrameSeconds, configured);
        Peers.Add(peer);
        return peer;
    }

    /// <summary>A dedicated server that has gone through the lobby and listens.</summary>
    public GamePeer StartServer(params string[] extraArgs)
    {
        var server = Boot("server", ["-server", .. extraArgs]);
        Assert.True(StepUntil(() => server.Run(() => server.Network.IsServerActive)), "the server never listened");
        return server;
    }

    /// <summary>
    /// A client connected straight from its base scene (no lobby) that has its own avatar; for tests of the
    /// network classes rather than of the scene flow.
    /// </summary>
    public GamePeer ConnectClient(string name, string? playerName = null, Action<NetworkController>? configure = null, bool waitForAvatar = true, string? address = null)
    {
        var client = Boot(name);
        client.Address = address;
        client.Run(() =>
        {
            var network = client.Network;
            if (playerName is not null) network.PlayerTemplate!.GetComponent<Player>()!.playerName = playerName;
            configure?.Invoke(network);
            network.ConnectServer();
        });
        if (waitForAvatar)
            Assert.True(StepUntil(() => client.Run(() => client.Network.GetLocalPlayer() is { weaponId: > 0 })), $"{name} never got its armed avatar");
        return client;
    }

    /// <summary>Takes a client from the title scene into the game scene through the hub, as the lobby would.</summary>
    public void EnterGame(GamePeer client)
    {
        Assert.True(StepUntil(() => client.CurrentScene == TitleScene.Name && client.Run(() => AppController.Instance!.FaderAlpha == 0f)));
        Assert.True(client.Run(() => AppController.Transition(GameScene.Name)));
        Assert.True(StepUntil(() => client.CurrentScene == GameScene.Name), $"{client.Name} never reached the game scene");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Network.Advance(FrameSeconds);
            foreach (var peer in Peers) peer.Step();
        }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Stops a peer as its process would end: its network goes down, its world is gone.</summary>
    public void Remove(GamePeer peer)
    {
        peer.Run(() => peer.Network.Shutdown());
        Peers.Remove(peer);
        peer.Dispose();
    }

    public void Dispose()
    {
        foreach (var peer in Peers) peer.Dispose();
        Peers.Clear();
    }
}
