using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps the Linux sound library quiet while the sound device is being opened: on a machine without a sound card
/// it writes a screenful of configuration errors straight to the console, where our single log line says enough.
/// Messages after the device is open (or not) print as usual again.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";

    /// <summary>Runs <paramref name="action"/> with the library's error messages switched off (where there is one).</summary>
    public static void Silenced(Action action)
    {
        nint library = 0;
        delegate* unmanaged[Cdecl]<nint, int> setHandler = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad(Library, out library))
        {
            if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
                setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
            else { NativeLibrary.Free(library); library = 0; }
        }
        if (setHandler is not null) setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        try { action(); }
        finally
        {
            if (setHandler is not null)
            {
                // Null puts the library's own handler (print to the console) back.
                setHandler(0);
                NativeLibrary.Free(library);
            }
        }
    }

    // The library passes printf-style arguments after the format; they are read only by a handler that prints.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
