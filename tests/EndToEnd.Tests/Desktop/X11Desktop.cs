using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Does to a window of an X server what a person at its desktop does besides typing: clicks into it with the
/// mouse (through the server's test input, XTest) and asks it to close as a window manager's close button would
/// (a WM_DELETE_WINDOW message). Linux with libX11 and libXtst only; find the window with <see cref="X11Keyboard"/>.
/// </summary>
public sealed class X11Desktop : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private const uint LeftButton = 1;
    private const int ClientMessage = 33;

    private nint _display;

    private X11Desktop(nint display) => _display = display;

    /// <summary>Connects to <paramref name="displayName"/> (for example ":99"); null when it cannot or has no test input.</summary>
    public static X11Desktop? Connect(string displayName)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(displayName);
            if (display == 0) return null;
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            return new X11Desktop(display);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>
    /// Puts the pointer at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="window"/> and clicks,
    /// the button held down for <paramref name="hold"/>: a game that reads button states once a frame only sees
    /// a click that lasts longer than its frame, as every click of a hand does.
    /// </summary>
    public void Click(ulong window, int x, int y, TimeSpan hold)
    {
        _ = XWarpPointer(_display, 0, window, 0, 0, 0, 0, x, y);
        _ = XSync(_display, 0);
        _ = XTestFakeButtonEvent(_display, LeftButton, 1, 0);
        _ = XSync(_display, 0);
        Thread.Sleep(hold);
        _ = XTestFakeButtonEvent(_display, LeftButton, 0, 0);
        _ = XSync(_display, 0);
    }

    /// <summary>Asks <paramref name="window"/> to close, as its title bar's close button would.</summary>
    public void RequestClose(ulong window)
    {
        var message = new ClientMessageEvent
        {
            Type = ClientMessage,
            Display = _display,
            Window = window,
            MessageType = XInternAtom(_display, "WM_PROTOCOLS", 0),
            Format = 32,
            Data0 = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0),
        };
        if (XSendEvent(_display, window, 0, 0, ref message) == 0) throw new InvalidOperationException("The close request could not be sent.");
        _ = XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    // XClientMessageEvent in the 192-byte XEvent union (LP64 layout).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XWarpPointer(nint display, ulong sourceWindow, ulong destinationWindow, int sourceX, int sourceY,
        uint sourceWidth, uint sourceHeight, int destinationX, int destinationY);

    [DllImport(X11)]
    private static extern int XSync(nint display, int discard);

    [DllImport(X11)]
    private static extern ulong XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long eventMask, ref ClientMessageEvent e);

    [DllImport(XTest)]
    private static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(XTest)]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
