using Engine.Audio;

namespace Engine;

/// <summary>
/// All engine state of one role (a server, a client): time, scenes, objects, routines, systems and the single
/// instances of the game (<see cref="Services"/>). Several worlds can live side by side in one process, and on one
/// thread; <see cref="Current"/> is the one whose code runs on this thread.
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
        Audio = options.Audio ?? new RecordingAudioBackend(() => Time.RealtimeSinceStartup);
        IsHeadless = options.IsHeadless;
        Input = new InputState();
        Screen = new Screen();
    }

    [ThreadStatic] private static World? t_current;

    /// <summary>
    /// The world whose code runs on this thread: the one running a frame, booting or entered with
    /// <see cref="Enter"/>; between frames, the one a host last made current here. The static accessors of single
    /// instances look them up in its <see cref="Services"/>.
    /// </summary>
    public static World? Current => t_current;

    /// <summary>Makes this the thread's current world until another is (a host that runs it on this thread).</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Makes this the thread's current world until the returned scope ends, then restores the one before.</summary>
    public CurrentScope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Restores the thread's current world of before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope(World? previous) : IDisposable
    {
        public void Dispose() => t_current = previous;
    }

    /// <summary>The world's single instances, by type.</summary>
    public WorldServices Services { get; } = new();

    /// <summary>The world's own random sequence (<see cref="Rand"/> draws from it).</summary>
    internal System.Random Random { get; set; } = new();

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
