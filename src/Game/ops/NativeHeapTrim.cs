using System.Runtime.InteropServices;
using Engine;

namespace StreetPanic;

/// <summary>
/// Gives the C library's freed heap pages back to the system every half minute, on a thread-pool timer, on Linux
/// with the GNU C library. The runtime's own native memory (the compiler's working memory while later tiers
/// recompile, runtime data, diagnostics buffers) is freed into that library's per-thread arenas, which keep the
/// pages: a long-running server's resident memory then climbs in steps of about a megabyte with nothing in use
/// (ten minutes of 32 players: 3.5 MiB; after 20 minutes one trim gave back 17 MiB). A trim walks the arenas once,
/// on a pool thread, never on the frame. Elsewhere (another system, a C library without the call) nothing runs.
/// </summary>
public sealed class NativeHeapTrim : IAsyncDisposable
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(30);
    private const string GnuCLibrary = "libc.so.6";
    private static readonly Lazy<bool> s_available = new(FindTrim);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    private NativeHeapTrim()
    {
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Whether this process's C library has the call (Linux with the GNU C library).</summary>
    public static bool Available => s_available.Value;

    /// <summary>Starts the timer where the call exists; null (and nothing running) elsewhere.</summary>
    public static NativeHeapTrim? StartIfAvailable()
    {
        if (!Available) return null;
        Log.Info($"NativeHeap: freed native memory is given back every {Every.TotalSeconds:0} s");
        return new NativeHeapTrim();
    }

    /// <summary>One trim now: whether any memory was given back (never where the call does not exist).</summary>
    public static bool TrimNow() => Available && MallocTrim(0) != 0;

    private static bool FindTrim()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(GnuCLibrary, out var library)) return false;
        // The C library stays loaded for the process's life (the runtime runs on it): the handle is not freed.
        return NativeLibrary.TryGetExport(library, "malloc_trim", out _);
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false)) _ = TrimNow();
        }
        catch (OperationCanceledException)
        {
        }
    }

    // The pad is what to leave at the top of the main heap: none. A plain import: the signature needs no marshalling.
    [DllImport(GnuCLibrary, EntryPoint = "malloc_trim", ExactSpelling = true)]
    private static extern int MallocTrim(nuint pad);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }
}
