using System.Globalization;

namespace LoadBench;

/// <summary>
/// Where a process's resident memory is, read from /proc/PID/smaps (Linux only): the managed heap (the garbage
/// collector reserves one large anonymous range up front and commits inside it), the code the JIT wrote (its
/// double-mapped memory), the rest of the anonymous memory (the native heap, thread stacks, runtime data) and mapped
/// files (the runtime's libraries and the assemblies, shared with other processes).
/// </summary>
internal readonly record struct ResidentMemory(long ManagedHeap, long JitCode, long NativeAndStacks, long Files)
{
    private const long ReservedRangeBytes = 1L << 30;

    public long Total => ManagedHeap + JitCode + NativeAndStacks + Files;

    /// <summary>The process's resident memory by kind; null where /proc cannot be read (another system, an ended process).</summary>
    public static ResidentMemory? Read(int processId)
    {
        string[] lines;
        try { lines = File.ReadAllLines($"/proc/{processId}/smaps"); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        long heap = 0, jit = 0, native = 0, files = 0;
        // Neighbouring anonymous mappings are one range (the collector's range is split where it commits).
        long blockStart = -1, blockEnd = -1, blockRss = 0;
        string kind = "";
        void CloseBlock()
        {
            if (blockStart < 0) return;
            if (blockEnd - blockStart >= ReservedRangeBytes) heap += blockRss;
            else native += blockRss;
            blockStart = -1;
            blockRss = 0;
        }
        foreach (var line in lines)
        {
            if (IsMappingLine(line, out long start, out long end, out string name))
            {
                if (name.Length == 0)
                {
                    if (blockStart >= 0 && start != blockEnd) CloseBlock();
                    if (blockStart < 0) blockStart = start;
                    blockEnd = end;
                    kind = "anonymous";
                }
                else
                {
                    CloseBlock();
                    kind = name.Contains("doublemapper", StringComparison.Ordinal) ? "jit" : name.StartsWith('[') ? "native" : "file";
                }
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long bytes = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
                switch (kind)
                {
                    case "anonymous": blockRss += bytes; break;
                    case "jit": jit += bytes; break;
                    case "native": native += bytes; break;
                    default: files += bytes; break;
                }
            }
        }
        CloseBlock();
        return new ResidentMemory(heap, jit, native, files);
    }

    /// <summary>"7f9b...-7f9c... rw-p 00000000 00:00 0    [heap]": the range and the name (empty for anonymous memory).</summary>
    private static bool IsMappingLine(string line, out long start, out long end, out string name)
    {
        start = end = 0;
        name = "";
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash) return false;
        if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start)) return false;
        if (!long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out end)) return false;
        // Four fields follow the range (permissions, offset, device, inode), then the name, if any.
        var rest = line.AsSpan(space + 1);
        for (int field = 0; field < 4; field++)
        {
            rest = rest.TrimStart();
            int gap = rest.IndexOf(' ');
            rest = gap < 0 ? [] : rest[gap..];
        }
        name = rest.Trim().ToString();
        return true;
    }
}
