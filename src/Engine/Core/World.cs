using Engine.Audio;

namespace Engine;

/// <summary>
/// All engine state of one role (a server, a client): time, scenes, objects, routines and systems. Several
/// worlds can live side by side in one process; <see cref="Current"/> points at the one a host is running.
/// </summary>
public sealed partial class World
{
    // Sorted by declared order, then by when they were added. A phase runs over the array it started with, so a
    // system added or removed during a phase takes effect from the next one.
    private IWorldSystem[] _systems = [];

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new Time();
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        CommandLine = options.CommandLine ?? new CommandLine([]);
        Settings = options.Settings ?? SettingsStore.InMemory();
        Resources = options.Resources ?? new ResourceStore(ResourceStore.DefaultRoot);
        Audio = options.Audio ?? new RecordingAudioBackend();
        IsHeadless = options.IsHeadless;
        Input = new InputState();
        Screen = new Screen();
    }

    /// <summary>The world the running host steps; static conveniences of the game use it.</summary>
    public static World? Current { get; set; }

    public Time Time { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    internal ComponentLifecycle Lifecycle { get; }
    public CommandLine CommandLine { get; }
    public SettingsStore Settings { get; }
    public ResourceStore Resources { get; }
    public IAudioBackend Audio { get; set; }
    public InputState Input { get; }
    /// <summary>Music and effects volume settings that every audio backend applies.</summary>
    public AudioMixer AudioMixer { get; } = new();
    /// <summary>What draws into the screen overlay (the UI).</summary>
    public Rendering.OverlayRegistry Overlay { get; } = new();
    public Screen Screen { get; }
    /// <summary>No window: a dedicated server, a bot or a test.</summary>
    public bool IsHeadless { get; }

    /// <summary>Set by <see cref="RequestQuit"/>; hosts end their loop when they see it.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>The world's systems in the order they run.</summary>
    public IReadOnlyList<IWorldSystem> Systems => Array.AsReadOnly(_systems);

    /// <summary>Adds a system at its declared place: after every system of a lower or the same order.</summary>
    public T AddSystem<T>(T system) where T : IWorldSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (Array.IndexOf(_systems, system) >= 0) return system;
        int at = 0;
        while (at < _systems.Length && _systems[at].Order <= system.Order) at++;
        _systems = [.. _systems.AsSpan(0, at), system, .. _systems.AsSpan(at)];
        return system;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The system of this type, added on first use.</summary>
    public T GetOrAddSystem<T>() where T : class, IWorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    public void RemoveSystem(IWorldSystem system)
    {
        int at = Array.IndexOf(_systems, system);
        if (at >= 0) _systems = [.. _systems.AsSpan(0, at), .. _systems.AsSpan(at + 1)];
    }

    /// <summary>Number of started, enabled components told of every frame (for tests and diagnostics).</summary>
    public int FrameComponentCount => Lifecycle.CountInPhase(ComponentPhases.Frame);
}
