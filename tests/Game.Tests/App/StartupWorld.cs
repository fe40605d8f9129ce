using Engine;
using Engine.Audio;
using Engine.Net.Transport;
using StreetPanic.Tests.Audio;

namespace StreetPanic.Tests.App;

/// <summary>
/// The game booted the way the program boots it (scene registry, start-up hooks, first scene from the
/// command line) on a headless world stepped by hand. Disposing destroys every object, so the components'
/// single instances are gone before the next test on this thread.
/// </summary>
internal sealed class StartupWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public StartupWorld(params string[] args) : this(args, null) { }

    /// <param name="register">Registers extra scenes before booting.</param>
    /// <param name="settings">Stored settings the run starts with; empty by default.</param>
    public StartupWorld(string[] args, Action<World>? register, SettingsStore? settings = null)
    {
        Log = new LogCapture();
        var commandLine = new CommandLine(args);
        World = new World(new WorldOptions { CommandLine = commandLine, IsHeadless = true, Settings = settings });
        Host = new ManualHost(World);
        register?.Invoke(World);
        GameBoot.Boot(World, LaunchOptions.Parse(commandLine));
        // Lobbies started here talk over memory, so parallel tests never compete for the game's UDP port.
        if (NetworkController.instance is { } network)
            network.TransportFactory = (_, transportSettings) => _network.CreateTransport(transportSettings);
    }

    private readonly MemoryNetwork _network = new(seed: 1);

    public LogCapture Log { get; }
    public World World { get; }
    public ManualHost Host { get; }
    public RecordingAudioBackend Audio => (RecordingAudioBackend)World.Audio;

    public AppController Hub => AppController.Instance ?? throw new InvalidOperationException("no hub");
    public TransitionController Loader => TransitionController.Instance ?? throw new InvalidOperationException("no loader");
    public string? CurrentScene => TransitionController.Instance?.CurretSceneName;
    public SceneObject MainPage => World.FindObject("MainPage")!;

    public void Step(int frames = 1) => Host.StepFrames(frames, Dt);

    /// <summary>Steps until the condition holds; fails the test after the limit.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        Assert.True(Host.StepUntil(condition, maxFrames, Dt), "condition not reached in time");
    }

    /// <summary>Steps through the start-up fade until the first content scene is current and the fader clear.</summary>
    public void FinishStartup() => StepUntil(() => CurrentScene is not null && Hub.FaderAlpha == 0f && !Loader.IsLoading);

    public void Dispose()
    {
        foreach (var scene in World.AllScenes().ToArray())
            foreach (var root in scene.GetRootObjects())
                World.DestroyImmediate(root);
        Log.Dispose();
    }
}
