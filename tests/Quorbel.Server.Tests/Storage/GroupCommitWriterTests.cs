/*
 * Checks what GroupCommitWriter promises its callers when many writes run at once: each caller
 * gets its own result or its own exception, and the database ends up holding exactly the writes
 * that were reported as done. Each test opens a store, creates table t, starts its writes on pool
 * threads through one shared writer, awaits the outcomes and disposes the writer. Only then does
 * it read the table back through a fresh connection. Cleanup runs in a finally block, so the store
 * is removed even when an assertion fails.
 */
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Storage;

/// <summary>
/// Unsealed, with OpenStoreAsync virtual, so that a derived class can run the inherited cases on
/// another store. StoreFact looks at the class that runs the case, so a marker such as IOnPostgres
/// on that class decides whether it is skipped.
/// </summary>
public class GroupCommitWriterTests
{
    /// <summary>An empty database for the writer, and a way to read it back past every pool.</summary>
    protected virtual async Task<WriterStore> OpenStoreAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorbel-writer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "w.db");
        var connections = new SqliteConnectionFactory(new SqliteConnectionStringBuilder { DataSource = file }.ToString());
        return await Task.FromResult(new WriterStore(
            connections,
            async () =>
            {
                // Only this store's pool: every pool would include connections other tests are using.
                connections.Dispose();
                // Without pooling, disposing this connection really closes the file. The tests
                // declare it inside their try block, so it is closed before Cleanup deletes the
                // folder.
                var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
                await check.OpenAsync();
                return check;
            },
            () =>
            {
                // FreshConnectionAsync may have disposed the factory already, so its Dispose has
                // to accept a second call.
                connections.Dispose();
                Directory.Delete(folder, recursive: true);
            }));
    }

    [StoreFact]
    public async Task Concurrent_writes_share_commits_and_a_failing_write_undoes_only_its_own_statements()
    {
        var store = await OpenStoreAsync();
        try
        {
            await using (var setup = await store.Connections.OpenAsync())
            {
                await setup.ExecuteAsync("CREATE TABLE t (n INTEGER PRIMARY KEY, batch INTEGER NOT NULL)");
            }
            var writer = new GroupCommitWriter(store.Connections, NullLogger<GroupCommitWriter>.Instance);
            const int writes = 300;
            var tasks = Enumerable.Range(0, writes).Select(n => Task.Run(() => writer.WriteAsync((c, t) =>
            {
                c.Execute("INSERT INTO t (n, batch) VALUES (@n, 0)", new { n }, t);
                // The throw comes after the insert, so there is a row to undo. Of 300 writes, the
                // 43 with n = 0, 7, ..., 294 are refused and 257 rows remain.
                if (n % 7 == 0)
                {
                    throw new InvalidOperationException("refused " + n);
                }
                return n;
            }))).ToArray();
            for (var n = 0; n < writes; n++)
            {
                if (n % 7 == 0)
                {
                    var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => tasks[n]);
                    Assert.Equal("refused " + n, refused.Message);
                }
                else
                {
                    Assert.Equal(n, await tasks[n]);
                }
            }
            await writer.DisposeAsync();
            await Assert.ThrowsAsync<ObjectDisposedException>(() => writer.WriteAsync((_, _) => 0));

            // Read through a fresh, unpooled connection: what the callers were told is what the database holds.
            await using var check = await store.FreshConnectionAsync();
            var stored = (await check.QueryAsync<int>("SELECT n FROM t ORDER BY n")).ToList();
            Assert.Equal(Enumerable.Range(0, writes).Where(n => n % 7 != 0), stored);
        }
        finally
        {
            store.Cleanup();
        }
    }

    [StoreFact]
    public async Task A_statement_error_inside_a_write_is_that_callers_alone()
    {
        // On PostgreSQL a failed statement poisons its transaction until rolled back to a savepoint; the
        // batch's other writes must still commit.
        var store = await OpenStoreAsync();
        try
        {
            await using (var setup = await store.Connections.OpenAsync())
            {
                await setup.ExecuteAsync("CREATE TABLE t (n INTEGER PRIMARY KEY, batch INTEGER NOT NULL)");
            }
            var writer = new GroupCommitWriter(store.Connections, NullLogger<GroupCommitWriter>.Instance);
            // Writes 3 and 4 both insert key 3, writes 8 and 9 both insert key 8, and so on.
            // Either one of a pair may win, so the test counts successes instead of naming the
            // loser.
            var tasks = Enumerable.Range(0, 50).Select(n => Task.Run(() => writer.WriteAsync((c, t) =>
                // Every fifth write repeats the key of the one before it.
                c.Execute("INSERT INTO t (n, batch) VALUES (@n, 0)", new { n = n % 5 == 4 ? n - 1 : n }, t)))).ToArray();
            var outcomes = await Task.WhenAll(tasks.Select(async t =>
            {
                try
                {
                    await t;
                    // Only a constraint violation counts as a lost race; another exception faults
                    // WhenAll and fails the test.
                    return true;
                }
                catch (DbException e) when (StorageErrors.IsConstraintViolation(e))
                {
                    return false;
                }
            }));
            await writer.DisposeAsync();

            // Of each pair racing for one key exactly one is stored.
            Assert.Equal(40, outcomes.Count(ok => ok));
            await using var check = await store.FreshConnectionAsync();
            var stored = (await check.QueryAsync<int>("SELECT n FROM t ORDER BY n")).ToList();
            // Both writes of a pair use the lower number, so the stored keys are the same
            // whichever one won.
            Assert.Equal(Enumerable.Range(0, 50).Where(n => n % 5 != 4), stored);
        }
        finally
        {
            store.Cleanup();
        }
    }

    protected sealed record WriterStore(IDbConnectionFactory Connections, Func<Task<DbConnection>> FreshConnectionAsync, Action Cleanup);
}
