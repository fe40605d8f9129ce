using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Catches mouse presses that the window library's once-a-frame button state misses: a press and its release
/// that both arrive between two frames (a quick click, a touchpad tap, which sends both at once). The library
/// keeps only the last state of each button, so such a click leaves no trace in it. The catcher sits in front
/// of the library's own button callback, counts every press it passes on, and the input poll takes the count.
///
/// Where the window library's button-callback setter cannot be found (its bundled copy keeps it private, and
/// only the Linux build carries a symbol table naming it) the catcher stays off and a click must last until the
/// next frame, as before. Everything here runs on the main thread: the callback fires inside the library's
/// event poll.
/// </summary>
internal static unsafe class QuickClickCatcher
{
    private const string SetterName = "glfwSetMouseButtonCallback";
    private const string LibraryCallbackName = "MouseButtonCallback";
    private const string AnchorName = "GetWindowHandle";
    private const int Press = 1;
    private const int Buttons = 8;

    private static readonly int[] s_presses = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_next;
    private static bool s_tried;

    /// <summary>The catcher is in front of the library's callback.</summary>
    public static bool IsActive => s_next != null;

    /// <summary>Installs the catcher once the window is open; false (and logged) when it cannot be.</summary>
    public static bool Install()
    {
        if (s_tried) return IsActive;
        s_tried = true;
        string? why = TryInstall();
        if (why is null) Log.Info("Window: quick clicks are caught as they arrive");
        else Log.Info("Window: quick clicks are not caught here (" + why + "); a click must last until the next frame");
        return IsActive;
    }

    /// <summary>True when <paramref name="button"/> (0 left, 1 right, 2 middle) was pressed since the last call.</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= Buttons || s_presses[button] == 0) return false;
        s_presses[button] = 0;
        return true;
    }

    private static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "no symbol table on this platform";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return "the window library is not loaded";
        if (!NativeLibrary.TryGetExport(library, AnchorName, out var anchor)) return "the window library has no " + AnchorName;
        var path = LoadedLibraryPath(anchor);
        if (path is null) return "the window library's file is unknown";
        var symbols = ElfSymbolTable.Find(path, new HashSet<string>(StringComparer.Ordinal) { SetterName, LibraryCallbackName, AnchorName });
        if (!symbols.TryGetValue(SetterName, out var setterAt) || !symbols.TryGetValue(LibraryCallbackName, out var callbackAt)
            || !symbols.TryGetValue(AnchorName, out var anchorAt))
            return "its symbol table does not name the button callback";
        nint loadBias = anchor - (nint)anchorAt;
        var setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBias + (nint)setterAt);
        nint expected = loadBias + (nint)callbackAt;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "no window";
        nint previous = setter(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        if (previous != expected)
        {
            // Not the callback this build of the library installs: put back whatever was there and stay out.
            setter(window, previous);
            return "the button callback is not the expected one";
        }
        s_next = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < Buttons) s_presses[button]++;
        if (s_next != null) s_next(window, button, action, mods);
    }

    private static string? LoadedLibraryPath(nint address)
    {
        foreach (var name in (string[])["libc.so.6", "libdl.so.2"])
        {
            if (!NativeLibrary.TryLoad(name, out var libc)) continue;
            if (!NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr)) continue;
            DlInfo info;
            if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0) return null;
            return Marshal.PtrToStringUTF8(info.FileName);
        }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
