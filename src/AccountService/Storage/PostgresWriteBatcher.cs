using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace AccountService.Storage;

/// <summary>
/// Group commit for PostgreSQL: the writes queued while a transaction is in flight are sent together as one batch
/// in the next transaction, one round trip and one commit for all of them. Each caller's task completes only after
/// that commit. Queue order is execution order.
/// </summary>
internal sealed class PostgresWriteBatcher : IAsyncDisposable
{
    private const int MaxBatchSize = 256;

    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _logger;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = false });
    private readonly Task _loop;

    public PostgresWriteBatcher(NpgsqlDataSource dataSource, ILogger logger)
    {
        _dataSource = dataSource;
        _logger = logger;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Queues one statement; the task gives the number of rows it changed.</summary>
    public Task<int> Enqueue(string sql, params NpgsqlParameter[] parameters)
    {
        var pending = new PendingWrite(sql, parameters);
        if (!_queue.Writer.TryWrite(pending))
            return Task.FromException<int>(new ObjectDisposedException(nameof(PostgresWriteBatcher), "The store is shut down."));
        return pending.Completion.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var batch = new List<PendingWrite>(MaxBatchSize);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatchSize && reader.TryRead(out var pending)) batch.Add(pending);
            try
            {
                var affected = await ExecuteAsync(batch).ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++) batch[i].Completion.TrySetResult(affected[i]);
            }
            catch (Exception e)
            {
                // One bad write must not fail its neighbours: retry each alone so only the faulty one fails.
                _logger.LogWarning(e, "Batched write of {Count} operations failed; retrying them one at a time", batch.Count);
                foreach (var pending in batch) await RunAloneAsync(pending).ConfigureAwait(false);
            }
            batch.Clear();
        }
    }

    private async Task RunAloneAsync(PendingWrite pending)
    {
        try
        {
            pending.Completion.TrySetResult((await ExecuteAsync([pending]).ConfigureAwait(false))[0]);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Write to the account database failed");
            pending.Completion.TrySetException(e);
        }
    }

    private async Task<int[]> ExecuteAsync(List<PendingWrite> writes)
    {
        await using var connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await using var batch = new NpgsqlBatch(connection, transaction);
        foreach (var write in writes)
        {
            var command = new NpgsqlBatchCommand(write.Sql);
            // A parameter belongs to one command; a retry after a failed batch needs fresh copies.
            foreach (var parameter in write.Parameters) command.Parameters.Add(parameter.Clone());
            batch.BatchCommands.Add(command);
        }
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        var affected = new int[batch.BatchCommands.Count];
        for (var i = 0; i < affected.Length; i++) affected[i] = batch.BatchCommands[i].RecordsAffected;
        return affected;
    }

    private sealed class PendingWrite(string sql, NpgsqlParameter[] parameters)
    {
        public string Sql { get; } = sql;

        public NpgsqlParameter[] Parameters { get; } = parameters;

        public TaskCompletionSource<int> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
