using System.Diagnostics;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs a world in a desktop window: opens the window (and the sound device), registers the input, window,
/// audio and drawing systems on the world, runs <see cref="World.Frame"/> until the window closes, the world asks
/// to quit or the time limit passes, takes the requested screenshot, and closes everything again.
/// </summary>
/// <example>
/// <code>
/// using var host = new DesktopHost(world, new DesktopHostOptions { Title = "My game" });
/// if (!host.Open()) return 1;
/// world.Audio = host.Audio;
/// // build or boot the scenes, then:
/// return host.Run();
/// </code>
/// </example>
public sealed class DesktopHost : IDisposable
{
    private WorldRenderer? _renderer;
    private GlyphFont? _font;
    private RaylibAudioBackend? _deviceAudio;
    private bool _windowOpen;

    /// <summary>What raylib itself prints to the console: its warnings and errors.</summary>
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    public DesktopHost(World world, DesktopHostOptions? options = null)
    {
        World = world;
        Options = options ?? new DesktopHostOptions();
        Audio = RecordingAudioBackend.For(world);
    }

    public World World { get; }
    public DesktopHostOptions Options { get; }

    /// <summary>The audio backend opened with the window (a silent recorder when there is no sound device).</summary>
    public IAudioBackend Audio { get; private set; }
    /// <summary>The drawing system, once the window is open.</summary>
    public WorldRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");
    public GlyphFont Font => _font ?? throw new InvalidOperationException("The window is not open.");
    public bool IsOpen => _windowOpen;
    /// <summary>Frames run by <see cref="Run"/>.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Opens the window. Without a display, or when the window cannot be made, logs why and returns false;
    /// nothing is thrown.
    /// </summary>
    public bool Open()
    {
        if (_windowOpen) return true;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Log.Error("Window: no display (DISPLAY is not set). Start the server with -server, or run the client under a display (for example xvfb-run).");
            return false;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLevel);
            var flags = ConfigFlags.ResizableWindow;
            if (Options.VSync) flags |= ConfigFlags.VSyncHint;
            if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
            if (!Raylib.IsWindowReady())
            {
                Log.Error("Window: the window could not be opened (no usable display or OpenGL 3.3 driver).");
                return false;
            }
            _windowOpen = true;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(Math.Max(0, Options.TargetFps));

            _font = GlyphFont.LoadSystemFont();
            _renderer = new WorldRenderer(_font);
            var window = new DesktopWindow(Options.FullScreenSettingKey, Options.ApplyRequestedFullScreen);
            Log.Info($"Window: {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, font {_font.Source}");
            if (Options.FullScreen) window.SetFullScreen(true);
            DesktopWindow.Sync(World.Screen);

            if (Options.Audio)
            {
                Audio = RaylibAudioBackend.Create(World);
                _deviceAudio = Audio as RaylibAudioBackend;
            }

            // The window reads F11 from the input the input system has just filled.
            World.AddSystem(new DesktopInput());
            World.AddSystem(window);
            if (_deviceAudio is not null) World.AddSystem(_deviceAudio);
            World.AddSystem(_renderer);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            Log.Error($"Window: the desktop backend could not start: {e.Message}");
            Dispose();
            return false;
        }
    }

    /// <summary>Runs frames until the window closes, the world quits or the time limit passes; returns the exit code.</summary>
    public int Run()
    {
        if (!_windowOpen && !Open()) return 1;
        World.MakeCurrent();
        var clock = Stopwatch.StartNew();
        float? quitAt = Options.QuitAfterSeconds;
        float? shotAt = Options.ScreenshotPath is null ? null : Options.ScreenshotAtSeconds ?? quitAt ?? 1f;
        bool shotRequested = false;
        while (!World.QuitRequested && !Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            bool last = quitAt is { } q && now >= q;
            if (shotAt is { } s && !shotRequested && (now >= s || last))
            {
                Renderer.RequestScreenshot(Options.ScreenshotPath!);
                shotRequested = true;
            }
            World.Frame(Raylib.GetFrameTime());
            FrameCount++;
            if (last) break;
        }
        if (shotRequested && Renderer.ScreenshotSaved != true)
        {
            Log.Error("Screenshot: the requested screenshot was not saved.");
            return World.ExitCode != 0 ? World.ExitCode : 3;
        }
        return World.ExitCode;
    }

    /// <summary>Closes the sound device and the window.</summary>
    public void Dispose()
    {
        if (_renderer is not null) { World.RemoveSystem(_renderer); _renderer.Dispose(); _renderer = null; }
        if (_deviceAudio is not null)
        {
            World.RemoveSystem(_deviceAudio);
            if (ReferenceEquals(World.Audio, _deviceAudio)) World.Audio = RecordingAudioBackend.For(World);
            _deviceAudio.Dispose();
            _deviceAudio = null;
        }
        _font?.Dispose();
        _font = null;
        if (_windowOpen)
        {
            _windowOpen = false;
            Raylib.CloseWindow();
        }
    }
}
