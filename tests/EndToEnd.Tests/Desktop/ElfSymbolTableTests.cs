/*
 * Looks up three names in the libraylib.so under the test output folder with ElfSymbolTable.Find,
 * then feeds the same lookup altered copies of that library's bytes and a path that does not
 * exist, which must give an empty result rather than throw.
 */
using Engine.Desktop;

namespace EndToEnd.Tests.Desktop;

/// <summary>The symbol lookup that finds the window library's private button-callback setter (managed code, no window).</summary>
public sealed class ElfSymbolTableTests
{
    private static readonly HashSet<string> Wanted = new(StringComparer.Ordinal) { "glfwSetMouseButtonCallback", "MouseButtonCallback", "GetWindowHandle" };

    private static string WindowLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_window_library_names_the_callback_setter_and_callback_and_an_exported_anchor()
    {
        var found = ElfSymbolTable.Find(WindowLibrary, Wanted);
        Assert.Equal(Wanted.Order(), found.Keys.Order());
        // An undefined ELF symbol usually has value 0, so a name that is only referenced would
        // fail here.
        Assert.All(found.Values, v => Assert.NotEqual(0ul, v));
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    /// <summary>
    /// The edits follow the 64-bit ELF header: 64 bytes long, magic in bytes 0 to 3, class in byte
    /// 4 (1 means 32-bit), section table offset in the eight bytes at 0x28. Setting that offset to
    /// the file length puts the first entry just past the last byte.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => [] },
        { "cut after the header", f => f[..64] },
        { "cut in the middle", f => f[..(f.Length / 2)] },
        { "not ELF", f => { var c = (byte[])f.Clone(); c[1] = (byte)'X'; return c; } },
        { "32-bit class", f => { var c = (byte[])f.Clone(); c[4] = 1; return c; } },
        { "section table past the end", f => { var c = (byte[])f.Clone(); BitConverter.TryWriteBytes(c.AsSpan(0x28), (ulong)c.Length); return c; } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_gives_no_symbols_and_no_exception(string what, Func<byte[], byte[]> damage)
    {
        var damaged = damage(File.ReadAllBytes(WindowLibrary));
        Assert.True(ElfSymbolTable.Find(damaged, Wanted).Count == 0, what);
    }

    [Fact]
    public void A_missing_file_gives_no_symbols() =>
        Assert.Empty(ElfSymbolTable.Find(Path.Combine(AppContext.BaseDirectory, "no-such-library.so"), Wanted));
}
