namespace StreetPanic;

/// <summary>
/// Calls back once standard input reaches its end. A parent that starts this program with a pipe on its input
/// never writes to it; the pipe closes when the parent goes, however it goes (a crash or a kill included), so the
/// child never outlives it.
/// </summary>
public static class InputClosedWatcher
{
    public static void Watch(Action onClosed) => Watch(Console.OpenStandardInput, onClosed);

    /// <param name="openInput">Opens the stream to watch; it is read (and the data dropped) until its end.</param>
    public static void Watch(Func<Stream> openInput, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(openInput);
        ArgumentNullException.ThrowIfNull(onClosed);
        var thread = new Thread(() =>
        {
            try
            {
                using var input = openInput();
                var buffer = new byte[256];
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            onClosed();
        })
        {
            IsBackground = true,
            Name = "input-closed watcher",
        };
        thread.Start();
    }
}
