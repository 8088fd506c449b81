/*
 * Queues database writes from many callers and runs them on a single background loop that owns the
 * connection. WriteAsync wraps the work in a QueuedWrite and returns its task; RunAsync gathers a
 * batch, Commit runs it in one transaction, and only afterwards are the tasks completed or failed.
 * A caller whose task succeeds therefore knows its write is committed. Disposal closes the queue
 * and waits for the loop to finish what it holds.
 */
using System.Data.Common;
using System.Threading.Channels;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Storage;

/// <summary>
/// The write queue over one dedicated connection: the loop takes every write waiting (up to
/// <see cref="MaxBatch"/>), runs them in one transaction, each in a savepoint, commits once and then
/// answers them all. Under load many writes share one flush; alone a write commits at once.
/// </summary>
public sealed class GroupCommitWriter : IDbWriteQueue, IAsyncDisposable
{
    public const int MaxBatch = 512;

    private readonly IDbConnectionFactory connections;
    private readonly ILogger<GroupCommitWriter> logger;
    private readonly Channel<IQueuedWrite> queue = Channel.CreateUnbounded<IQueuedWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Started by the first write; Lazy makes sure that concurrent first callers still start a
    /// single loop, which SingleReader relies on.
    /// </summary>
    private readonly Lazy<Task> loop;

    public GroupCommitWriter(IDbConnectionFactory connections, ILogger<GroupCommitWriter> logger)
    {
        this.connections = connections;
        this.logger = logger;
        loop = new Lazy<Task>(() => Task.Run(RunAsync));
    }

    /// <summary>
    /// The work runs synchronously on the loop, one at a time, so a slow one delays every write
    /// behind it.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var write = new QueuedWrite<T>(work);
        // An unbounded channel refuses an item only once it is completed, so this means disposal
        // has begun. The exception is thrown directly, not through the task.
        if (!queue.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(GroupCommitWriter), "The server is stopping; the write was not made.");
        }
        _ = loop.Value;
        return write.Task;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (loop.IsValueCreated)
        {
            // The loop ends only when the closed queue is empty, so writes still waiting are run
            // and answered first.
            await loop.Value;
        }
    }

    private async Task RunAsync()
    {
        DbConnection? connection = null;
        var batch = new List<IQueuedWrite>(MaxBatch);
        try
        {
            while (await queue.Reader.WaitToReadAsync())
            {
                batch.Clear();
                // Takes what is there without waiting for more: with 600 writes queued, 512 go
                // into this batch and 88 are left for the next.
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var write))
                {
                    batch.Add(write);
                }
                if (batch.Count == 0)
                {
                    continue;
                }
                try
                {
                    connection ??= await connections.OpenAsync();
                    Commit(connection, batch);
                }
                catch (Exception e)
                {
                    // Nothing of this batch is on disk: every caller hears of it. A broken connection is replaced.
                    logger.LogError(e, "A batch of {Count} writes failed to commit", batch.Count);
                    // Reached when opening, a savepoint statement or the commit fails; an
                    // exception from a write's own work is caught in Run.
                    foreach (var write in batch)
                    {
                        write.Fail(e);
                    }
                    if (connection is not null)
                    {
                        await connection.DisposeAsync();
                        connection = null;
                    }
                    continue;
                }
                foreach (var write in batch)
                {
                    write.Complete();
                }
            }
        }
        finally
        {
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }
        }
    }

    private static void Commit(DbConnection connection, List<IQueuedWrite> batch)
    {
        // Disposing without a commit rolls back, so an exception below undoes the whole batch.
        using var transaction = connection.BeginTransaction();
        foreach (var write in batch)
        {
            connection.Execute("SAVEPOINT w", transaction: transaction);
            if (write.Run(connection, transaction))
            {
                connection.Execute("RELEASE w", transaction: transaction);
            }
            else
            {
                // ROLLBACK TO undoes this write but keeps the savepoint open, hence the RELEASE.
                // If the second of three writes throws, the first and third still commit.
                connection.Execute("ROLLBACK TO w; RELEASE w", transaction: transaction);
            }
        }
        transaction.Commit();
    }

    private interface IQueuedWrite
    {
        /// <summary>Runs the work; false when it threw (its outcome is then that exception).</summary>
        bool Run(DbConnection connection, DbTransaction transaction);

        /// <summary>After the commit: the result, or the work's own exception.</summary>
        void Complete();

        void Fail(Exception commitFailure);
    }

    private sealed class QueuedWrite<T>(Func<DbConnection, DbTransaction, T> work) : IQueuedWrite
    {
        /// <summary>
        /// Without this option a caller's continuation could run inside Complete, on the loop, and
        /// hold up the remaining answers.
        /// </summary>
        private readonly TaskCompletionSource<T> outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;

        public Task<T> Task => outcome.Task;

        public bool Run(DbConnection connection, DbTransaction transaction)
        {
            try
            {
                result = work(connection, transaction);
                return true;
            }
            catch (Exception e)
            {
                error = e;
                return false;
            }
        }

        public void Complete()
        {
            if (error is null)
            {
                outcome.TrySetResult(result!);
            }
            else
            {
                outcome.TrySetException(error);
            }
        }

        /// <summary>
        /// A write that had already thrown reports its own exception; the others get the batch's.
        /// </summary>
        public void Fail(Exception commitFailure) => outcome.TrySetException(error ?? commitFailure);
    }
}
