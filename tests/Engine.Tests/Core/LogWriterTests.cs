/*
 * Checks the log writer that takes entries into a bounded queue and writes them from a thread of
 * its own, both directly and through FileLogSink. Tests enqueue entries, then call Flush or
 * Dispose before looking at the target, because nothing is sure to be written earlier.
 * RecordingWriter stands in for the target and can be blocked by a gate to play a stuck disk or
 * console.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>The queued log writer behind the file and console sinks: off the caller's thread, bounded, drops counted.</summary>
public sealed class LogWriterTests
{
    /// <summary>
    /// An upper bound for waits, not a delay: a working writer finishes far sooner, and a hanging
    /// one fails the test instead of blocking it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The fixed time makes the formatted prefix known in advance, so whole lines can be compared.
    /// </summary>
    private static LogEntry Entry(string message, LogLevel level = LogLevel.Info) => new(new DateTime(2026, 12, 24, 10, 11, 12, 345), level, message);

    [Fact]
    public void The_file_sink_writes_formatted_lines_in_order_from_another_thread()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // The "logs" folder does not exist yet; the sink has to create it.
            var path = Path.Combine(dir.FullName, "logs", "game.log");
            using (var sink = new FileLogSink(path))
            {
                sink.Write(Entry("first"));
                sink.Write(Entry("second", LogLevel.Warning));
                sink.Write(Entry("third", LogLevel.Error));
                Assert.True(sink.Flush(Patience));
                // Readable while the program still runs: the writer flushed its batch.
                Assert.Equal(
                    ["2026-12-24 10:11:12.345 [info] first", "2026-12-24 10:11:12.345 [warn] second", "2026-12-24 10:11:12.345 [error] third"],
                    ReadShared(path));
            }
            // Opening the same path again must keep the earlier lines. The using statement
            // disposes the sink, which writes the entry before the file is read.
            using (var again = new FileLogSink(path)) again.Write(Entry("appended"));
            Assert.Equal("2026-12-24 10:11:12.345 [info] appended", ReadShared(path)[^1]);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Lines_go_to_the_target_of_their_level_and_never_on_the_callers_thread()
    {
        var output = new RecordingWriter();
        var errors = new RecordingWriter();
        using var writer = new QueuedLogWriter(level => level == LogLevel.Error ? errors : output, TextLogFormat.Console);
        writer.Enqueue(Entry("a"));
        writer.Enqueue(Entry("b", LogLevel.Error));
        writer.Enqueue(Entry("c", LogLevel.Warning));
        Assert.True(writer.Flush(Patience));

        Assert.Equal("10:11:12.345 [info] a\n10:11:12.345 [warn] c\n", output.Text);
        Assert.Equal("10:11:12.345 [error] b\n", errors.Text);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, output.Threads.Concat(errors.Threads));
    }

    [Fact]
    public void A_stuck_target_fills_the_queue_then_lines_are_dropped_counted_and_reported_without_waiting()
    {
        var target = new RecordingWriter { Gate = new ManualResetEventSlim(false) };
        using var writer = new QueuedLogWriter(_ => target, TextLogFormat.Console, capacity: 4);
        // The first line must have left the queue before the count begins. Otherwise it would hold
        // one of the 4 places and the number of accepted lines would depend on timing.
        writer.Enqueue(Entry("taken"));
        Assert.True(target.Entered.Wait(Patience), "the writer thread never took the first line");

        // The writer thread is stuck in the target: the caller still gets through at once.
        bool[] accepted = [];
        var caller = new Thread(() => accepted = Enumerable.Range(0, 10).Select(i => writer.Enqueue(Entry("line " + i))).ToArray());
        caller.Start();
        Assert.True(caller.Join(Patience), "queueing waited for the stuck target");
        Assert.Equal([true, true, true, true, false, false, false, false, false, false], accepted);
        Assert.Equal(6, writer.DroppedCount);

        target.Gate.Set();
        Assert.True(writer.Flush(Patience));
        // The drop report comes after the lines that were kept. Cutting 13 characters removes the
        // time and the space behind it.
        Assert.Equal(
            ["[info] taken", "[info] line 0", "[info] line 1", "[info] line 2", "[info] line 3", "[warn] 6 log lines dropped: the log could not keep up"],
            target.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[13..]));
    }

    [Fact]
    public void Disposing_writes_what_is_still_queued()
    {
        var target = new RecordingWriter();
        var writer = new QueuedLogWriter(_ => target, TextLogFormat.Console);
        for (int i = 0; i < 100; i++) writer.Enqueue(Entry("line " + i));
        // Dispose takes the place of Flush here: it returns only after the queue has been written,
        // and from then on Enqueue refuses.
        writer.Dispose();
        Assert.Equal(100, target.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.False(writer.Enqueue(Entry("after")));
    }

    private static string[] ReadShared(string path)
    {
        // The sink may still hold the file open for writing, so the reader must allow that sharing
        // or the open would fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Keeps what it is given and on which threads; with a gate, the first write waits until it opens.</summary>
    private sealed class RecordingWriter : StringWriter
    {
        private readonly List<int> _threads = new();
        public ManualResetEventSlim? Gate { get; init; }
        public ManualResetEventSlim Entered { get; } = new(false);
        public string Text { get { lock (_threads) return ToString(); } }
        public int[] Threads { get { lock (_threads) return _threads.ToArray(); } }

        /// <summary>
        /// Both overloads end in the string version, so the gate and the thread record apply to
        /// whichever one the writer calls.
        /// </summary>
        public override void Write(System.Text.StringBuilder? value) => Write(value?.ToString());

        public override void Write(string? value)
        {
            // Entered is set before the gate is waited on, to tell the test that the writer is now
            // stuck. The wait stays outside the lock, so Text and Threads can be read meanwhile.
            Entered.Set();
            Gate?.Wait();
            lock (_threads)
            {
                _threads.Add(Environment.CurrentManagedThreadId);
                base.Write(value);
            }
        }
    }
}
