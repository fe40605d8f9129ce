namespace Engine;

/// <summary>
/// The screen the game draws to: the window size in pixels and the full-screen flag. Code asks for a
/// resolution; the desktop backend applies it (headless worlds just record it).
/// </summary>
public sealed class Screen
{
    public int Width { get; set; } = 960;
    public int Height { get; set; } = 540;
    public bool FullScreen { get; set; }

    /// <summary>Set when code asked for a change the backend has not applied yet.</summary>
    public bool ResolutionRequested { get; private set; }
    public int RequestedWidth { get; private set; } = 960;
    public int RequestedHeight { get; private set; } = 540;
    public bool RequestedFullScreen { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedWidth = Math.Clamp(width, 320, 7680);
        RequestedHeight = Math.Clamp(height, 240, 4320);
        RequestedFullScreen = fullScreen;
        ResolutionRequested = true;
    }

    /// <summary>The backend calls this once it applied (or decided against) the request.</summary>
    public void AcknowledgeResolution() => ResolutionRequested = false;

    /// <summary>Set when the player chose full screen or a window (a settings switch) and the backend has not applied it yet.</summary>
    public bool FullScreenChoiceRequested { get; private set; }
    public bool RequestedFullScreenChoice { get; private set; }

    /// <summary>
    /// The player's own choice of full screen or a window, as the full-screen key makes it: the desktop backend
    /// applies it (and stores it where it keeps that choice) even where game code's resolution requests may not
    /// switch full screen.
    /// </summary>
    public void RequestFullScreenChoice(bool fullScreen)
    {
        RequestedFullScreenChoice = fullScreen;
        FullScreenChoiceRequested = true;
    }

    public void AcknowledgeFullScreenChoice() => FullScreenChoiceRequested = false;
}
