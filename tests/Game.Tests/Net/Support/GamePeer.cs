using Engine;
using Engine.Net.Transport;

namespace StreetPanic.Tests.Net.Support;

/// <summary>
/// One program booted the way it boots (scene registry, start-up hooks, "Main" first) on its own thread, with a
/// hand-stepped clock and the in-memory network in place of sockets. Every look at its objects goes through
/// <see cref="Run{T}"/>, on the peer's thread, where its single instances live.
/// </summary>
internal sealed class GamePeer : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly PeerThread _thread;
    private readonly float _frameSeconds;
    private ManualHost _host = null!;

    public GamePeer(string name, MemoryNetwork network, string[] args, float frameSeconds = Dt)
    {
        Name = name;
        _frameSeconds = frameSeconds;
        _thread = new PeerThread(name);
        Log = new PeerLog(_thread.ManagedThreadId);
        _thread.Run(() =>
        {
            var commandLine = new CommandLine(args);
            var world = new World(new WorldOptions { CommandLine = commandLine, IsHeadless = true });
            _host = new ManualHost(world);
            GameBoot.Boot(world, LaunchOptions.Parse(commandLine));
            Network.TransportFactory = (_, settings) => network.CreateTransport(settings, Address);
        });
    }

    public string Name { get; }
    public PeerLog Log { get; }

    /// <summary>The address the peer's connections come from; null: one of its own.</summary>
    public string? Address { get; set; }

    /// <summary>The peer's network controller; only for use inside <see cref="Run{T}"/>.</summary>
    public NetworkController Network => NetworkController.instance ?? throw new InvalidOperationException($"{Name} has no network controller");

    public World World => _host.World;

    public string? CurrentScene => Run(() => TransitionController.Instance?.CurretSceneName);

    public T Run<T>(Func<T> work) => _thread.Run(work);

    public void Run(Action work) => _thread.Run(work);

    public void Step() => _thread.Run(() => _host.Step(_frameSeconds));

    public void Dispose()
    {
        try
        {
            _thread.Run(() =>
            {
                foreach (var scene in World.AllScenes().ToArray())
                    foreach (var root in scene.GetRootObjects())
                        World.DestroyImmediate(root);
            });
        }
        finally
        {
            _thread.Dispose();
            Log.Dispose();
        }
    }
}
