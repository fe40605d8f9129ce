namespace Engine.Desktop;

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed record DesktopHostOptions
{
    public const int DefaultWidth = 960;
    public const int DefaultHeight = 540;

    public string Title { get; init; } = "Game";
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool FullScreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frame-rate cap; 0 leaves the pace to vertical sync alone (or none at all without it).</summary>
    public int TargetFps { get; init; } = 60;
    public bool Msaa { get; init; } = true;
    /// <summary>Stored setting that remembers F11's full-screen choice ("1" / "0"); null stores nothing.</summary>
    public string? FullScreenSettingKey { get; init; }
    /// <summary>Whether game code's resolution requests may switch full screen (otherwise only the size is applied).</summary>
    public bool ApplyRequestedFullScreen { get; init; } = true;
    /// <summary>Where to save a PNG of the window, at <see cref="ScreenshotAtSeconds"/>.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>When the screenshot is taken; defaults to the quit time, or 1 s without one.</summary>
    public float? ScreenshotAtSeconds { get; init; }
    /// <summary>Closes the window after this many seconds of running.</summary>
    public float? QuitAfterSeconds { get; init; }
    /// <summary>Opens the sound device (off for benchmarks).</summary>
    public bool Audio { get; init; } = true;
}
