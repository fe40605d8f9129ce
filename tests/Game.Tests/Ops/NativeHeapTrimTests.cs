using System.Globalization;
using System.Runtime.InteropServices;

namespace StreetPanic.Tests.Ops;

/// <summary>The server's native heap trim gives freed C-library memory back to the system (Linux with the GNU C
/// library, as here and in CI); elsewhere it does nothing.</summary>
public sealed class NativeHeapTrimTests
{
    private const int BlockBytes = 4096;
    private const int Blocks = 8192; // 32 MiB

    [Fact]
    public void Memory_freed_below_a_block_still_in_use_is_resident_until_a_trim_gives_it_back()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(NativeHeapTrim.TrimNow());
            return;
        }
        Assert.True(NativeHeapTrim.Available, "the GNU C library's trim was not found");
        var blocks = new IntPtr[Blocks];
        for (int i = 0; i < Blocks; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(BlockBytes);
            // Touched at both ends, so every page is resident.
            Marshal.WriteByte(blocks[i], 0, 1);
            Marshal.WriteByte(blocks[i], BlockBytes - 1, 1);
        }
        // The block allocated last stays in use, so the freed ones lie below it and no free returns them.
        var kept = Marshal.AllocHGlobal(BlockBytes);
        try
        {
            foreach (var block in blocks) Marshal.FreeHGlobal(block);
            long freedButResident = ResidentAnonymousBytes();
            Assert.True(NativeHeapTrim.TrimNow(), "the trim gave nothing back");
            long givenBack = freedButResident - ResidentAnonymousBytes();
            Assert.True(givenBack >= Blocks * (long)BlockBytes / 2, $"only {givenBack / 1024} KiB of {Blocks * BlockBytes / 1024} KiB freed was given back");
        }
        finally
        {
            Marshal.FreeHGlobal(kept);
        }
    }

    private static long ResidentAnonymousBytes()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("RssAnon:", StringComparison.Ordinal));
        return long.Parse(line["RssAnon:".Length..].Trim().TrimEnd('B', 'k').Trim(), CultureInfo.InvariantCulture) * 1024;
    }
}
