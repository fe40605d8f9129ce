using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Reads what a window of an X server shows now, as a person looking at the screen sees it (XGetImage), so a test
/// can look at the game at any moment rather than only at a screenshot time fixed when it started. Linux with
/// libX11 only, 24- or 32-bit true-colour screens.
/// </summary>
public sealed class X11Screen : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0ul;

    private nint _display;

    private X11Screen(nint display) => _display = display;

    /// <summary>Connects to <paramref name="displayName"/> (for example ":99"); null when it cannot.</summary>
    public static X11Screen? Connect(string displayName)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(displayName);
            return display == 0 ? null : new X11Screen(display);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>The window's size in pixels, as the X server has it now.</summary>
    public (int Width, int Height) SizeOf(ulong window)
    {
        if (XGetWindowAttributes(_display, window, out var attributes) == 0) throw new InvalidOperationException("The window's attributes could not be read.");
        return (attributes.Width, attributes.Height);
    }

    /// <summary>What the window shows now.</summary>
    public unsafe PngImage Capture(ulong window)
    {
        var (width, height) = SizeOf(window);
        var image = (XImage*)XGetImage(_display, window, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image == null) throw new InvalidOperationException("The window could not be read.");
        try
        {
            if (image->BitsPerPixel != 32) throw new InvalidOperationException($"A {image->BitsPerPixel}-bit screen is not read here.");
            var rgba = new byte[width * height * 4];
            int redShift = Shift(image->RedMask), greenShift = Shift(image->GreenMask), blueShift = Shift(image->BlueMask);
            for (int y = 0; y < height; y++)
            {
                var row = (uint*)(image->Data + y * image->BytesPerLine);
                for (int x = 0; x < width; x++)
                {
                    uint p = row[x];
                    int i = (y * width + x) * 4;
                    rgba[i] = (byte)((p & image->RedMask) >> redShift);
                    rgba[i + 1] = (byte)((p & image->GreenMask) >> greenShift);
                    rgba[i + 2] = (byte)((p & image->BlueMask) >> blueShift);
                    rgba[i + 3] = 255;
                }
            }
            return PngImage.FromRgba(width, height, rgba);
        }
        finally { image->Destroy(image); }
    }

    private static int Shift(ulong mask) => mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    // XImage (LP64 layout) up to its first function, destroy_image, which frees the image and its pixels.
    [StructLayout(LayoutKind.Explicit)]
    private unsafe struct XImage
    {
        [FieldOffset(16)] public byte* Data;
        [FieldOffset(44)] public int BytesPerLine;
        [FieldOffset(48)] public int BitsPerPixel;
        [FieldOffset(56)] public ulong RedMask;
        [FieldOffset(64)] public ulong GreenMask;
        [FieldOffset(72)] public ulong BlueMask;
        [FieldOffset(96)] public delegate* unmanaged<XImage*, int> Destroy;
    }

    // XWindowAttributes (LP64 layout): only the size is read.
    [StructLayout(LayoutKind.Explicit, Size = 136)]
    private struct WindowAttributes
    {
        [FieldOffset(8)] public int Width;
        [FieldOffset(12)] public int Height;
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XGetWindowAttributes(nint display, ulong window, out WindowAttributes attributes);

    [DllImport(X11)]
    private static extern nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
