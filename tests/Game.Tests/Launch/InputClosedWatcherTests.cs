/*
 * Gives InputClosedWatcher a pipe or a failing source and checks that the end of the input, not
 * its content, leads to the callback. The callback may come on another thread, so the tests wait
 * for an event.
 */
using System.IO.Pipes;

namespace StreetPanic.Tests.Launch;

public sealed class InputClosedWatcherTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void Data_on_the_input_is_ignored_and_its_end_is_reported_once()
    {
        using var writer = new AnonymousPipeServerStream(PipeDirection.Out);
        var reader = new AnonymousPipeClientStream(PipeDirection.In, writer.ClientSafePipeHandle);
        using var closed = new ManualResetEventSlim();
        int calls = 0;
        // The count goes up before the event is set, so it includes this call once the wait
        // returns.
        InputClosedWatcher.Watch(() => reader, () => { Interlocked.Increment(ref calls); closed.Set(); });

        writer.Write("not a command\n"u8);
        writer.Flush();
        Assert.False(closed.IsSet);
        // Closing the writing end is what ends the input for the reader.
        writer.Dispose();

        Assert.True(closed.Wait(Patience));
        Assert.Equal(1, Volatile.Read(ref calls));
    }

    [Fact]
    public void An_input_that_cannot_be_read_counts_as_closed()
    {
        using var closed = new ManualResetEventSlim();
        InputClosedWatcher.Watch(() => throw new IOException("no input"), closed.Set);
        Assert.True(closed.Wait(Patience));
    }
}
