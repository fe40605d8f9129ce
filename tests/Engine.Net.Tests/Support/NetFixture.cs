/*
 * Builds worlds that each hold a network session, joins them through one in-memory network and
 * steps them together. StartServer and StartClient both go through CreatePeer, which adds the new
 * peer to the list that Step walks. Time moves only through Step, so tests wait by counting frames
 * or polling a condition with StepUntil. Start the server before a client that waits for its
 * player.
 */
using System.Numerics;
using Engine;
using Engine.Net.Replication;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Support;

/// <summary>One world with its session, stepped by the fixture.</summary>
public sealed class Peer
{
    public required World World { get; init; }
    public required RecordingSession Session { get; init; }
    public SceneObject PlayerTemplate => Session.PlayerTemplate!;
    public SceneObject CivilianTemplate { get; init; } = null!;
    public SceneObject HunterTemplate { get; init; } = null!;

    public NetServer Server => Session.Server!;
    public NetClient Client => Session.Client!;

    public T Find<T>(NetIdentity identity) where T : class => identity.Object.GetComponent<T>()!;

    /// <summary>
    /// Sorted by network id for a stable order; empty while the session has no client.
    /// </summary>
    public IEnumerable<NetIdentity> ClientObjects<T>() where T : class =>
        (Session.Client?.Objects ?? []).Where(o => o.Object.GetComponent<T>() != null).OrderBy(o => o.NetId.Value);

    /// <summary>Copies a template on the server, lets <paramref name="setup"/> fill it, and spawns it.</summary>
    public NetIdentity SpawnNpc(SceneObject template, Vector3 position, Action<TestNpcBase>? setup = null)
    {
        var obj = World.Instantiate(template, position, Quaternion.Identity);
        // Setup runs before Spawn, so the values it sets are already on the object when the server
        // spawns it.
        setup?.Invoke(obj.GetComponent<TestNpcBase>()!);
        Assert.True(Server.Spawn(obj));
        return obj.GetComponent<NetIdentity>()!;
    }
}

/// <summary>
/// Server and client worlds in one process over the in-memory network. Every step advances the network
/// clock and runs one frame of every world; nothing sleeps.
/// </summary>
public sealed class NetFixture
{
    public const float FrameTime = 1f / 60f;

    public MemoryNetwork Network { get; }
    public List<Peer> Peers { get; } = new();

    public NetFixture(int seed = 1, double latency = 0.02)
    {
        Network = new MemoryNetwork(seed) { Latency = latency };
    }

    public Peer CreatePeer(string name = "peer", Action<NetSession>? configure = null)
    {
        var world = new World();
        world.Scenes.Register("Test", _ => { });
        world.Scenes.Register("Other", _ => { });
        world.Scenes.LoadSingle("Test");
        var holder = world.CreateObject($"{name}-net");
        // The holder carries the session, so it has to outlive scene changes.
        world.KeepAcrossScenes(holder);
        var session = holder.AddComponent<RecordingSession>();
        // Each session draws its transport from this fixture's network, which is how peers reach
        // each other.
        session.TransportFactory = (_, settings) => Network.CreateTransport(settings);
        session.Quantizer = new Engine.Net.Snapshots.MotionQuantizer(new Vector3(-500, -50, -500), new Vector3(500, 50, 500));

        var avatar = new SceneObject("Avatar");
        avatar.AddComponent<NetIdentity>();
        avatar.AddComponent<TestAvatar>();
        avatar.AddComponent<TestSpeed>();
        // Only the avatar sets this flag; the two NPC templates keep the default.
        avatar.AddComponent<NetMotion>().OwnerMoves = true;
        session.PlayerTemplate = avatar;

        var civilian = new SceneObject("Civilian");
        civilian.AddComponent<NetIdentity>();
        civilian.AddComponent<TestCivilian>();
        civilian.AddComponent<TestSpeed>();
        civilian.AddComponent<NetMotion>();
        session.Templates.Register(civilian);

        var hunter = new SceneObject("Hunter");
        hunter.AddComponent<NetIdentity>();
        hunter.AddComponent<TestHunter>();
        hunter.AddComponent<NetMotion>();
        session.Templates.Register(hunter);

        // Runs after the defaults are set and before the session starts, so a test can replace any
        // of them. A replaced player template shows up in Peer, which reads it from the session.
        configure?.Invoke(session);
        var peer = new Peer { World = world, Session = session, CivilianTemplate = civilian, HunterTemplate = hunter };
        Peers.Add(peer);
        return peer;
    }

    public Peer StartServer(Action<NetSession>? configure = null)
    {
        var peer = CreatePeer("server", configure);
        Assert.True(peer.Session.StartServer());
        return peer;
    }

    public Peer StartClient(Action<NetSession>? configure = null, bool waitForPlayer = true)
    {
        // The count is read before the peer is added, so with just a server present the name is
        // "client1".
        var peer = CreatePeer($"client{Peers.Count}", configure);
        Assert.NotNull(peer.Session.StartClient());
        // While Client is null the comparison is false, so stepping continues.
        if (waitForPlayer) Assert.True(StepUntil(() => peer.Session.Client?.LocalPlayers.Count == 1), "the client never got its player");
        return peer;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The network clock advances first, so every world's frame runs at the new network
            // time. Worlds then run in creation order.
            Network.Advance(FrameTime);
            foreach (var peer in Peers) peer.World.Frame(FrameTime);
        }
    }

    /// <summary>
    /// Rounds up to whole frames: 0.02 s is 1.2 frames, so two are run.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime));

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. The default
    /// limit of 600 frames is about 10 simulated seconds.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        // Checks once more, because the last step may have met the condition.
        return condition();
    }
}
