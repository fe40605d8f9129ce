using Engine;
using Engine.Net.Transport;

namespace StreetPanic.Tests.Net.Support;

/// <summary>
/// One program booted the way it boots (scene registry, start-up hooks, "Main" first) with a hand-stepped clock and
/// the in-memory network in place of sockets. Every peer of a test runs on the test's thread; a look at a peer's
/// objects goes through <see cref="Run{T}"/>, which makes its world the current one so its single instances answer.
/// </summary>
internal sealed class GamePeer : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly float _frameSeconds;
    private readonly ManualHost _host;

    /// <param name="configured">The options as a launch read them from its layers; null: the command line's.</param>
    public GamePeer(string name, MemoryNetwork network, string[] args, float frameSeconds = Dt, ConfiguredOptions? configured = null)
    {
        Name = name;
        _frameSeconds = frameSeconds;
        var commandLine = new CommandLine(args);
        var world = new World(new WorldOptions { CommandLine = commandLine, IsHeadless = true });
        Log = LogCapture.OfWorld(world);
        _host = new ManualHost(world);
        Run(() =>
        {
            var options = LaunchOptions.Parse(commandLine);
            GameBoot.Boot(world, configured is null ? options : options with { Configured = configured });
            Network.TransportFactory = (_, settings) => network.CreateTransport(settings, Address);
        });
    }

    public string Name { get; }
    public LogCapture Log { get; }

    /// <summary>The address the peer's connections come from; null: one of its own.</summary>
    public string? Address { get; set; }

    /// <summary>The peer's network controller; only for use inside <see cref="Run{T}"/>.</summary>
    public NetworkController Network => NetworkController.instance ?? throw new InvalidOperationException($"{Name} has no network controller");

    public World World => _host.World;

    public string? CurrentScene => Run(() => TransitionController.Instance?.CurretSceneName);

    public T Run<T>(Func<T> work)
    {
        using var _ = World.Enter();
        return work();
    }

    public void Run(Action work)
    {
        using var _ = World.Enter();
        work();
    }

    public void Step()
    {
        using var _ = World.Enter();
        _host.Step(_frameSeconds);
    }

    public void Dispose()
    {
        try
        {
            Run(() =>
            {
                foreach (var scene in World.AllScenes().ToArray())
                    foreach (var root in scene.GetRootObjects())
                        World.DestroyImmediate(root);
            });
        }
        finally { Log.Dispose(); }
    }
}
