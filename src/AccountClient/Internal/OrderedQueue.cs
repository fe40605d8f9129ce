namespace AccountClient.Internal;

/// <summary>
/// Runs operations one after another in the order they were queued, so writes reach the service in the order the
/// caller made them. Each operation starts when the one before it has finished, however that one ended.
/// </summary>
internal sealed class OrderedQueue
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public async Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> operation, CancellationToken cancellationToken)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task previous;
        lock (_gate)
        {
            previous = _tail;
            _tail = done.Task;
        }
        try
        {
            await previous.WaitAsync(cancellationToken).ConfigureAwait(false);
            return await operation(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // A cancelled wait must still hand its turn on only after its predecessor finished.
            if (previous.IsCompleted) done.SetResult();
            else _ = previous.ContinueWith(_ => done.SetResult(), TaskScheduler.Default);
        }
    }
}
