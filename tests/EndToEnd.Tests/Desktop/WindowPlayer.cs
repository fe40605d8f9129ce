using System.Globalization;
using StreetPanic;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// A person at the game's window on a virtual X server: types and holds keys, clicks, looks at the screen, and
/// waits for the game's log lines (each wait takes the lines up to the one it finds, in order).
/// </summary>
public sealed class WindowPlayer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan DefaultClickHold = TimeSpan.FromMilliseconds(150);

    private readonly X11Keyboard _keyboard;
    private readonly X11Desktop _desktop;
    private readonly X11Screen _screen;

    private WindowPlayer(GameChild game, X11Keyboard keyboard, X11Desktop desktop, X11Screen screen, ulong window)
    {
        Game = game;
        _keyboard = keyboard;
        _desktop = desktop;
        _screen = screen;
        Window = window;
    }

    public GameChild Game { get; }
    public ulong Window { get; }

    /// <summary>
    /// How long a click holds the button. The game reads the button once a frame, so a click must outlast a frame:
    /// a hand's click does at a normal frame rate; a software-drawn 4K screen needs a slower hand.
    /// </summary>
    public TimeSpan ClickHold { get; set; } = DefaultClickHold;

    /// <summary>Starts the game on a virtual screen of <paramref name="screen"/> ("WIDTHxHEIGHT") and finds its window once open.</summary>
    public static WindowPlayer Start(IEnumerable<string> gameArgs, string screen = "1280x720")
    {
        var game = VirtualDisplayGame.Start(gameArgs, Patience, out var display, GameProcess.WithoutSoundDevice, screen);
        try
        {
            Expect(game, "Window: ");
            var keyboard = X11Keyboard.Connect(display) ?? throw new InvalidOperationException($"Could not connect to X display {display}.");
            var desktop = X11Desktop.Connect(display) ?? throw new InvalidOperationException($"No test input on X display {display}.");
            var look = X11Screen.Connect(display) ?? throw new InvalidOperationException($"Could not read X display {display}.");
            ulong window = keyboard.FindWindow(DesktopLaunch.WindowTitle);
            if (window == 0) throw new InvalidOperationException($"No window titled {DesktopLaunch.WindowTitle}.");
            return new WindowPlayer(game, keyboard, desktop, look, window);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public void Tap(ulong keysym) => _keyboard.Tap(Window, keysym);

    public void Type(string text)
    {
        foreach (char c in text) _keyboard.Tap(Window, c);
    }

    /// <summary>Holds a key down for <paramref name="duration"/>, as a hand does.</summary>
    public void Hold(ulong keysym, TimeSpan duration)
    {
        _keyboard.Press(Window, keysym);
        Thread.Sleep(duration);
        _keyboard.Release(Window, keysym);
    }

    public void Click(int x, int y) => _desktop.Click(Window, x, y, ClickHold);

    public void Click((int X, int Y) at) => Click(at.X, at.Y);

    /// <summary>Asks the window to close, as its title bar's close button would.</summary>
    public void RequestClose() => _desktop.RequestClose(Window);

    public (int Width, int Height) Size => _screen.SizeOf(Window);

    public PngImage Look() => _screen.Capture(Window);

    /// <summary>Looks at the screen until it shows what <paramref name="shows"/> tests for; the last look when it never does.</summary>
    public (PngImage Image, bool Shown) LookUntil(Func<PngImage, bool> shows)
    {
        var until = DateTime.UtcNow + Retry * 3;
        while (true)
        {
            var image = Look();
            if (shows(image) || DateTime.UtcNow > until) return (image, shows(image));
            Thread.Sleep(50);
        }
    }

    /// <summary>The next log line holding <paramref name="text"/>; fails the test when none comes.</summary>
    public string Expect(string text) => Expect(Game, text);

    /// <summary>Repeats an attempt (a key that may be missed while the window is not ready) until the line comes.</summary>
    public string Until(string text, Action attempt)
    {
        for (int i = 0; i < 20; i++)
        {
            attempt();
            if (Game.NextLine(text, Retry) is { } line) return line;
        }
        throw new Xunit.Sdk.XunitException($"The game did not print \"{text}\".\n{Game.Output}");
    }

    /// <summary>The X and Z of an "InputHold:" line's "at:x,z".</summary>
    public static (float X, float Z) PlaceIn(string holdLine)
    {
        var at = holdLine[(holdLine.LastIndexOf("at:", StringComparison.Ordinal) + 3)..].Split(',');
        return (float.Parse(at[0], CultureInfo.InvariantCulture), float.Parse(at[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Keeps a picture that a test found wrong beside the test's output, and says where.</summary>
    public static string Keep(PngImage image, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"window-{name}-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, image.Encode());
        return path;
    }

    private static string Expect(GameChild game, string text) =>
        game.ExpectNextLine(text, Patience);

    /// <summary>Closes the connections to the X server (before it goes away with the game), then ends the game.</summary>
    public void Dispose()
    {
        _keyboard.Dispose();
        _desktop.Dispose();
        _screen.Dispose();
        Game.Dispose();
    }

    /// <summary>Closes the connections to the X server while the game still runs (it ends the X server when it exits).</summary>
    public void LetGoOfTheScreen()
    {
        _keyboard.Dispose();
        _desktop.Dispose();
        _screen.Dispose();
    }
}
