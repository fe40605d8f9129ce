using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace AccountService.Storage;

/// <summary>
/// The single writer of a SQLite database. Writes queued while a commit is in progress are run together in the
/// next transaction, so one fsync acknowledges many of them (group commit); each caller's task completes only
/// after its transaction has committed. Queue order is execution order.
/// </summary>
internal sealed class SqliteWriteBatcher : IAsyncDisposable
{
    private const int MaxBatchSize = 256;

    private readonly SqliteConnection _connection;
    private readonly ILogger _logger;
    private readonly Func<Exception, bool> _isDamage;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = false });
    private readonly Task _loop;

    /// <param name="isDamage">Tells errors that mean the file is damaged: a batch that fails with one is failed whole,
    /// not retried write by write, and the store (which hears of it from each write) says why.</param>
    public SqliteWriteBatcher(SqliteConnection openConnection, ILogger logger, Func<Exception, bool>? isDamage = null)
    {
        _connection = openConnection;
        _logger = logger;
        _isDamage = isDamage ?? (_ => false);
        _loop = Task.Run(RunAsync);
    }

    public Task<T> Enqueue<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var pending = new PendingWrite<T>(work);
        if (!_queue.Writer.TryWrite(pending))
            return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteWriteBatcher), "The store is shut down."));
        return pending.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
        await _connection.DisposeAsync().ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var batch = new List<PendingWrite>(MaxBatchSize);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatchSize && reader.TryRead(out var pending)) batch.Add(pending);
            RunBatch(batch);
            batch.Clear();
        }
    }

    private void RunBatch(List<PendingWrite> batch)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            foreach (var pending in batch) pending.Execute(_connection, transaction);
            transaction.Commit();
        }
        catch (Exception e) when (e is StoreDamagedException || _isDamage(e))
        {
            foreach (var pending in batch) pending.Fail(e);
            return;
        }
        catch (Exception e)
        {
            // One bad write must not fail its neighbours: retry each alone so only the faulty one fails.
            _logger.LogWarning(e, "Batched write of {Count} operations failed; retrying them one at a time", batch.Count);
            foreach (var pending in batch) RunAlone(pending);
            return;
        }
        foreach (var pending in batch) pending.Complete();
    }

    private void RunAlone(PendingWrite pending)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            pending.Execute(_connection, transaction);
            transaction.Commit();
            pending.Complete();
        }
        catch (Exception e) when (e is StoreDamagedException || _isDamage(e))
        {
            pending.Fail(e);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Write to the account database failed");
            pending.Fail(e);
        }
    }

    private abstract class PendingWrite
    {
        public abstract void Execute(SqliteConnection connection, SqliteTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<SqliteConnection, SqliteTransaction, T> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _completion.Task;

        public override void Execute(SqliteConnection connection, SqliteTransaction transaction) =>
            _result = work(connection, transaction);

        public override void Complete() => _completion.TrySetResult(_result!);

        public override void Fail(Exception error) => _completion.TrySetException(error);
    }
}
