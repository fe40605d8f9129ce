using System.Buffers.Binary;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Looks up symbols in a 64-bit little-endian ELF shared library: their values (addresses relative to where the
/// library is loaded) from its full symbol table, including the ones it does not export. The file is read as
/// outside data: anything truncated, out of range or of another format yields no symbols, never an exception.
/// </summary>
public static class ElfSymbolTable
{
    private const int SectionSymbols = 2;     // SHT_SYMTAB
    private const int SectionDynamic = 11;    // SHT_DYNSYM
    private const int SymbolEntrySize = 24;
    private const int SectionHeaderSize = 64;
    private const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The values of those of <paramref name="names"/> that the file defines (a missing name is left out).</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return new();
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new();
        }
        return Find(file, names);
    }

    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F') return found;
        if (file[4] != 2 || file[5] != 1) return found; // 64-bit, little-endian only
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (entrySize < SectionHeaderSize || !Fits(file, sectionTable, (ulong)entrySize * (ulong)count)) return found;

        for (int i = 0; i < count && found.Count < names.Count; i++)
        {
            var header = file.Slice((int)sectionTable + i * entrySize, SectionHeaderSize);
            int type = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type is not (SectionSymbols or SectionDynamic)) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= count || !Fits(file, offset, size)) continue;
            var stringsHeader = file.Slice((int)sectionTable + (int)link * entrySize, SectionHeaderSize);
            ulong stringsOffset = BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[24..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[32..]);
            if (!Fits(file, stringsOffset, stringsSize)) continue;
            var strings = file.Slice((int)stringsOffset, (int)stringsSize);
            var symbols = file.Slice((int)offset, (int)size);
            for (int s = 0; s + SymbolEntrySize <= symbols.Length; s += SymbolEntrySize)
            {
                var symbol = symbols.Slice(s, SymbolEntrySize);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ushort sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (sectionIndex == 0 || value == 0 || nameAt >= strings.Length) continue; // undefined here
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                if (names.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static bool Fits(ReadOnlySpan<byte> file, ulong offset, ulong size) =>
        offset <= (ulong)file.Length && size <= (ulong)file.Length - offset && offset <= int.MaxValue && size <= int.MaxValue;
}
