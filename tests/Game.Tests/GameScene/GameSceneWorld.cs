using Engine;
using Engine.Net.Replication;
using Engine.Net.Transport;
using Engine.UI;

namespace StreetPanic.Tests.GameSceneTests;

/// <summary>
/// A headless world that can open the game scene, optionally with a network session over an in-memory network
/// shared with other such worlds. Stepping a world advances the shared network clock and runs one frame of
/// every world on it. Disposing shuts the session down and destroys every object, so the scene controller's
/// single instance is gone before the next test on this thread.
/// </summary>
internal sealed class GameSceneWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    private const string BootScene = "Boot";

    private readonly List<GameSceneWorld> _linked;

    public GameSceneWorld(params string[] args) : this(null, args) { }

    /// <summary>A world whose data files come from <paramref name="resources"/>.</summary>
    public GameSceneWorld(ResourceStore resources) : this(null, [], resources) { }

    private GameSceneWorld(GameSceneWorld? sameNetworkAs, string[] args, ResourceStore? resources = null)
    {
        Network = sameNetworkAs?.Network ?? new MemoryNetwork { Latency = 0.02 };
        _linked = sameNetworkAs?._linked ?? new List<GameSceneWorld>();
        _linked.Add(this);
        World = new World(new WorldOptions { CommandLine = new CommandLine(args), IsHeadless = true, Resources = resources });
        Host = new ManualHost(World);
        World.Scenes.Register(BootScene, _ => { });
        World.Scenes.Register(GameScene.Name, GameScene.Build);
        World.Scenes.LoadSingle(BootScene);
    }

    public MemoryNetwork Network { get; }
    public World World { get; }
    public ManualHost Host { get; }
    public NetSession? Session { get; private set; }

    /// <summary>Another world on the same in-memory network.</summary>
    public GameSceneWorld CreatePeer(params string[] args) => new(this, args);

    /// <summary>Adds a network session that survives scene changes, with a bare player template.</summary>
    public NetSession AddSession()
    {
        var holder = World.CreateObject("Network");
        World.KeepAcrossScenes(holder);
        var session = holder.AddComponent<NetSession>();
        session.TransportFactory = (_, settings) => Network.CreateTransport(settings);
        var avatar = new SceneObject("Avatar");
        avatar.AddComponent<NetIdentity>();
        session.PlayerTemplate = avatar;
        Session = session;
        return session;
    }

    /// <summary>Opens the game scene and returns its controller.</summary>
    public Game OpenGame()
    {
        World.Scenes.LoadSingle(GameScene.Name);
        var game = Game.instance ?? throw new InvalidOperationException("the scene made no controller");
        game.pointerEventTriggerScreen!.GetComponentInParent<UICanvas>()!.SetScreenSize(960, 540);
        return game;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Network.Advance(Dt);
            foreach (var w in _linked) w.World.Frame(Dt);
        }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Session?.Shutdown();
        foreach (var scene in World.AllScenes().ToArray())
            foreach (var root in scene.GetRootObjects())
                World.DestroyImmediate(root);
        _linked.Remove(this);
    }
}
