/*
 * Tests process-level services: command line parsing, text resources read below a root folder, and
 * a log sink that keeps recent lines. The resource tests work in the temp folder. The log test
 * registers its sink with the static Log facade, so it filters by a unique tag and takes the sink
 * out again when done.
 */
using Engine;

namespace Engine.Tests.Core;

public class ProcessTests
{
    [Fact]
    public void Command_line_flags_are_exact_and_options_are_checked()
    {
        var cl = new CommandLine(["-server", "--quit-after", "2.5", "--scene"]);
        Assert.True(cl.HasFlag("-server"));
        Assert.False(cl.HasFlag("-Server"));
        Assert.Equal(2.5f, cl.GetFloat("--quit-after"));
        // An option that is absent yields null, while one present without a value, like the
        // trailing --scene, throws, as does a value that is not a number.
        Assert.Null(cl.GetOption("--log-file"));
        Assert.Throws<CommandLineException>(() => cl.GetOption("--scene"));
        Assert.Throws<CommandLineException>(() => new CommandLine(["--quit-after", "soon"]).GetFloat("--quit-after"));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("")]
    public void Resource_names_cannot_leave_the_assets_folder(string name)
    {
        var store = new ResourceStore(Path.GetTempPath());
        // The same name throws from LoadText but gives null from TryLoadText. In a/../../b the
        // path goes one level down and two up, so it ends outside the root.
        Assert.Throws<ArgumentException>(() => store.LoadText(name));
        Assert.Null(store.TryLoadText(name));
    }

    [Fact]
    public void Resources_load_text()
    {
        var dir = Directory.CreateTempSubdirectory();
        Directory.CreateDirectory(Path.Combine(dir.FullName, "tables"));
        File.WriteAllText(Path.Combine(dir.FullName, "tables", "a.txt"), "hello");
        var store = new ResourceStore(dir.FullName);
        Assert.Equal("hello", store.LoadText("tables/a.txt"));
        Assert.Throws<FileNotFoundException>(() => store.LoadText("tables/missing.txt"));
        dir.Delete(true);
    }

    [Fact]
    public void Ring_log_keeps_the_latest_lines_and_counts_levels()
    {
        // Other tests log through the same facade in parallel: only this test's lines reach its ring.
        var tag = $"ring {Guid.NewGuid():N}: ";
        var ring = new RingLogSink(3);
        var sink = new LinesStartingWith(tag, ring);
        Log.AddSink(sink);
        try
        {
            Log.Info(tag + "1"); Log.Warning(tag + "2"); Log.Error(tag + "3"); Log.Info(tag + "4");
        }
        finally { Log.RemoveSink(sink); }
        Log.Error(tag + "after removal");
        var lines = new List<LogEntry>();
        ring.CopyTo(lines);
        // Four lines went into three slots, so the first was dropped; the line logged after
        // removal never arrived.
        Assert.Equal([tag + "2", tag + "3", tag + "4"], lines.Select(l => l.Message));
        Assert.Equal([LogLevel.Warning, LogLevel.Error, LogLevel.Info], lines.Select(l => l.Level));
        // The counts cover what was written, not what is still held: two infos are counted though
        // only the one ending in 4 remains.
        Assert.Equal((2, 1, 1), (ring.InfoCount, ring.WarningCount, ring.ErrorCount));
    }

    /// <summary>Passes on only the lines whose message starts with a given prefix.</summary>
    private sealed class LinesStartingWith(string prefix, ILogSink inner) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Message.StartsWith(prefix, StringComparison.Ordinal)) inner.Write(entry);
        }
    }
}
