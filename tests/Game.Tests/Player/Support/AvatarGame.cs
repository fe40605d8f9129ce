using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.PlayerTests.Support;

/// <summary>
/// A dedicated server and clients that connect, go into the game scene through the hub and wait until their
/// own avatar is in play. Everything on a peer is read inside <see cref="GamePeer.Run{T}"/>.
/// </summary>
internal sealed class AvatarGame : IDisposable
{
    public AvatarGame()
    {
        Net = new GameNet();
        Server = Net.StartServer();
    }

    public GameNet Net { get; }
    public GamePeer Server { get; }

    /// <summary>A client whose avatar is set up and in play in the game scene.</summary>
    public GamePeer Join(string name, string playerName = "P", Action? beforeEntering = null)
    {
        var client = Net.ConnectClient(name, playerName);
        if (beforeEntering is not null) client.Run(beforeEntering);
        Net.EnterGame(client);
        if (!Net.StepUntil(() => client.Run(() => LocalOf(client)?.isGame == true)))
            Assert.Fail($"{name}'s avatar never came into play\n" + string.Join("\n", client.Log.Lines.Where(l => !l.StartsWith("B ") && !l.StartsWith("A ")).TakeLast(40)));
        return client;
    }

    /// <summary>The peer's own avatar; call inside <see cref="GamePeer.Run{T}"/>.</summary>
    public static Player? LocalOf(GamePeer peer) => peer.Network.GetLocalPlayer();

    /// <summary>The peer's copy of the avatar with this network id, or null; call inside <see cref="GamePeer.Run{T}"/>.</summary>
    public static Player? FindCopy(GamePeer peer, uint netId) =>
        peer.Network.Client?.Objects.Select(o => o.Object.GetComponent<Player>()).OfType<Player>().SingleOrDefault(p => p.NetId.Value == netId);

    /// <summary>The peer's copy of the avatar with this network id; call inside <see cref="GamePeer.Run{T}"/>.</summary>
    public static Player CopyOf(GamePeer peer, uint netId) =>
        FindCopy(peer, netId) ?? throw new InvalidOperationException($"{peer.Name} has no avatar {netId}");

    public void Step(int frames = 1) => Net.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 900) => Net.StepUntil(condition, maxFrames);

    public void Dispose() => Net.Dispose();
}
