/*
 * Turns X key symbols into synthetic key events over its own connection to the X server. A caller
 * connects, looks up the window id with FindWindow, then passes that id to Tap, Press or Release,
 * which all go through Send. FindWindow walks the window tree depth first from the root. The
 * instance owns the display handle, so its methods may be used only until Dispose closes it.
 */
using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Sends key presses to a window of an X server, found by its title, as the server would deliver them from a
/// keyboard (a key-press and key-release event sent to the window). Linux with libX11 only.
/// </summary>
public sealed class X11Keyboard : IDisposable
{
    private const string Library = "libX11.so.6";
    /// <summary>
    /// Event type numbers of the X protocol; the masks below are the matching selection bits that
    /// XSendEvent uses to decide which clients receive the event.
    /// </summary>
    private const int KeyPress = 2, KeyRelease = 3;
    private const long KeyPressMask = 1L << 0, KeyReleaseMask = 1L << 1;
    /// <summary>
    /// X key symbols for keys without a printable character. Latin letters and digits need no
    /// constant, because their symbol equals the character code, 'a' being 0x61.
    /// </summary>
    public const ulong F11 = 0xFFC8;
    public const ulong F1 = 0xFFBE;
    public const ulong Return = 0xFF0D;
    public const ulong Escape = 0xFF1B;
    public const ulong Tab = 0xFF09;
    public const ulong Left = 0xFF51, Up = 0xFF52, Right = 0xFF53, Down = 0xFF54;

    /// <summary>
    /// Xlib's connection handle; 0 means already closed.
    /// </summary>
    private nint _display;

    private X11Keyboard(nint display) => _display = display;

    /// <summary>Connects to <paramref name="displayName"/> (for example ":99"); null when it cannot.</summary>
    public static X11Keyboard? Connect(string displayName)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // The native library is loaded at this first call, so a machine without libX11 ends in
            // the catch below and yields null.
            var display = XOpenDisplay(displayName);
            return display == 0 ? null : new X11Keyboard(display);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>The first window, searching the whole tree, whose title is <paramref name="title"/>; 0 when none is.</summary>
    public ulong FindWindow(string title) => Find(XDefaultRootWindow(_display), title);

    /// <summary>Presses and releases the key with X key symbol <paramref name="keysym"/> in <paramref name="window"/>.</summary>
    public void Tap(ulong window, ulong keysym) => Send(window, keysym, (KeyPress, KeyPressMask), (KeyRelease, KeyReleaseMask));

    /// <summary>Presses the key and keeps it down, until <see cref="Release"/>.</summary>
    public void Press(ulong window, ulong keysym) => Send(window, keysym, (KeyPress, KeyPressMask));

    public void Release(ulong window, ulong keysym) => Send(window, keysym, (KeyRelease, KeyReleaseMask));

    /// <summary>
    /// Sends the given events in order for one key, so Tap's press precedes its release. Press
    /// alone leaves the key down as far as the window knows, until a Release with the same symbol.
    /// </summary>
    private void Send(ulong window, ulong keysym, params (int Type, long Mask)[] events)
    {
        // Events carry the keycode of a physical key, not a symbol, and the mapping belongs to the
        // server's current keyboard layout; 0 means that no key produces the symbol.
        byte keycode = XKeysymToKeycode(_display, keysym);
        if (keycode == 0) throw new InvalidOperationException($"The X server has no key for symbol 0x{keysym:X}.");
        foreach (var (type, mask) in events)
        {
            // Fields not set here stay 0: no modifier keys, pointer at the origin, and a time of
            // 0, which X reads as the current time.
            var e = new KeyEvent
            {
                Type = type,
                Display = _display,
                Window = window,
                Root = XDefaultRootWindow(_display),
                Keycode = keycode,
                SameScreen = 1,
            };
            if (XSendEvent(_display, window, 1, mask, ref e) == 0) throw new InvalidOperationException("The key event could not be sent.");
        }
        // Xlib buffers requests, so without the flush the events could wait in this process. It
        // does not wait until the game has handled them.
        _ = XFlush(_display);
    }

    /// <summary>
    /// Checks the window itself before its children, and returns 0 for a subtree without a match.
    /// </summary>
    private ulong Find(ulong window, string title)
    {
        if (XFetchName(_display, window, out var name) != 0 && name != 0)
        {
            // Xlib allocated the name, so it is freed on both paths, including the early return.
            try { if (Marshal.PtrToStringUTF8(name) == title) return window; }
            finally { _ = XFree(name); }
        }
        // A failed query counts as a window without children, so the search goes on with its
        // siblings.
        if (XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The list holds 8-byte window ids, so the third child (i = 2) is read at byte 16.
                ulong found = Find((ulong)Marshal.ReadInt64(children, i * sizeof(ulong)), title);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != 0) _ = XFree(children); }
    }

    public void Dispose()
    {
        // Makes a second call harmless, which WindowPlayer needs when LetGoOfTheScreen is followed
        // by its own Dispose.
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    // XKeyEvent in the 192-byte XEvent union (LP64 layout).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct KeyEvent
    {
        /// <summary>
        /// The offsets reproduce C padding: the 4-byte type is followed by a gap so that the 8-byte
        /// serial starts at 8. Moving one would make Xlib read wrong values without an error.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong Root;
        [FieldOffset(48)] public ulong Subwindow;
        [FieldOffset(56)] public ulong Time;
        [FieldOffset(64)] public int X;
        [FieldOffset(68)] public int Y;
        [FieldOffset(72)] public int XRoot;
        [FieldOffset(76)] public int YRoot;
        [FieldOffset(80)] public uint State;
        [FieldOffset(84)] public uint Keycode;
        [FieldOffset(88)] public int SameScreen;
    }

    [DllImport(Library)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(Library)]
    private static extern ulong XDefaultRootWindow(nint display);

    [DllImport(Library)]
    private static extern int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [DllImport(Library)]
    private static extern int XFetchName(nint display, ulong window, out nint name);

    [DllImport(Library)]
    private static extern int XFree(nint data);

    [DllImport(Library)]
    private static extern byte XKeysymToKeycode(nint display, ulong keysym);

    /// <summary>
    /// The event is passed by reference because Xlib expects a pointer to an XEvent.
    /// </summary>
    [DllImport(Library)]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long eventMask, ref KeyEvent e);

    [DllImport(Library)]
    private static extern int XFlush(nint display);
}
