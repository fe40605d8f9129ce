using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Keeps <see cref="World.Screen"/> equal to the window and applies what is asked of it: F11 and the player's
/// choice made in game code (<see cref="Screen.RequestFullScreenChoice"/>) switch full screen (and store the
/// choice when a setting key is given), and resolution requests from game code resize the window or switch full
/// screen. Full screen is borderless at the monitor's size, so the monitor keeps its mode.
/// </summary>
public sealed class DesktopWindow : IWorldSystem
{
    public int Order => SystemOrder.Input;

    private readonly string? _fullScreenSettingKey;
    private readonly bool _applyRequestedFullScreen;
    private int _windowedWidth;
    private int _windowedHeight;

    /// <param name="fullScreenSettingKey">Stored setting that remembers the full-screen choice ("1" / "0"), or null.</param>
    /// <param name="applyRequestedFullScreen">Whether game code's resolution requests may switch full screen too.</param>
    public DesktopWindow(string? fullScreenSettingKey, bool applyRequestedFullScreen)
    {
        _fullScreenSettingKey = fullScreenSettingKey;
        _applyRequestedFullScreen = applyRequestedFullScreen;
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
    }

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public void Poll(World world)
    {
        var screen = world.Screen;
        // Read from the world's input (filled just before by the input system), so a quick tap counts too.
        if (world.Input.WasKeyPressed(Key.F11)) ApplyChoice(world, !IsFullScreen);
        if (screen.FullScreenChoiceRequested)
        {
            screen.AcknowledgeFullScreenChoice();
            ApplyChoice(world, screen.RequestedFullScreenChoice);
        }
        if (screen.ResolutionRequested)
        {
            bool full = _applyRequestedFullScreen ? screen.RequestedFullScreen : IsFullScreen;
            if (full != IsFullScreen) SetFullScreen(full);
            if (!full && (Raylib.GetScreenWidth() != screen.RequestedWidth || Raylib.GetScreenHeight() != screen.RequestedHeight))
                Raylib.SetWindowSize(screen.RequestedWidth, screen.RequestedHeight);
            if (!full) { _windowedWidth = screen.RequestedWidth; _windowedHeight = screen.RequestedHeight; }
            screen.AcknowledgeResolution();
        }
        Sync(screen);
    }

    // The choice is stored before it is applied, so it is kept by the time the switch is logged.
    private void ApplyChoice(World world, bool full)
    {
        if (_fullScreenSettingKey is not null) world.Settings.SetString(_fullScreenSettingKey, full ? "1" : "0");
        SetFullScreen(full);
    }

    /// <summary>Copies the window's size and mode into the world's screen.</summary>
    public static void Sync(Screen screen)
    {
        screen.Width = Raylib.GetScreenWidth();
        screen.Height = Raylib.GetScreenHeight();
        screen.FullScreen = IsFullScreen;
    }

    public void SetFullScreen(bool full)
    {
        if (full == IsFullScreen) return;
        if (full)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            else Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
        // The window reports its new size only once its events are handled; the monitor's size is known now.
        int monitor = Raylib.GetCurrentMonitor();
        Log.Info(full
            ? $"Window: full screen {Raylib.GetMonitorWidth(monitor)} x {Raylib.GetMonitorHeight(monitor)}"
            : $"Window: windowed {_windowedWidth} x {_windowedHeight}");
    }
}
