/*
 * Tests that a connection handed back to SqliteConnectionFactory and handed out again behaves like
 * a new one. Each test disposes a connection, opens another and uses Assert.Same to prove it got
 * the same object, since otherwise the checks on leftover state would prove nothing. One test
 * covers kept statements, their parameters and read snapshots, the other a transaction that was
 * never finished.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Tests.Storage;

/// <summary>The factory keeps connections open with their prepared statements: what it keeps must not leak into the next use.</summary>
public sealed class SqliteConnectionFactoryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own database and both can create
    /// a table t.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorbel-factory-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteConnectionFactory factory;

    public SqliteConnectionFactoryTests()
    {
        Directory.CreateDirectory(folder);
        factory = new SqliteConnectionFactory(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "f.db") }.ToString());
    }

    public void Dispose()
    {
        // The factory keeps connections open, so it must let go of the file before the folder is
        // deleted.
        factory.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_kept_statement_reads_what_others_committed_since_with_the_parameters_of_this_run()
    {
        await using (var setup = await factory.OpenAsync())
        {
            await setup.ExecuteAsync("CREATE TABLE t (k INTEGER PRIMARY KEY, v INTEGER); INSERT INTO t VALUES (1, 10), (2, 20), (3, 30)");
        }
        const string firstRow = "SELECT v FROM t ORDER BY k";
        const string byKey = "SELECT v FROM t WHERE k = @k";
        var reader = await factory.OpenAsync();
        // Reads that stop after the first of several rows leave nothing open that pins an old snapshot.
        Assert.Equal(10, await reader.QueryFirstAsync<long>(firstRow));
        Assert.Equal(20, await reader.ExecuteScalarAsync<long>(byKey, new { k = 2 }));
        await reader.DisposeAsync();

        await using (var writer = await factory.OpenAsync())
        {
            Assert.Same(reader, writer);
            // The first connection is in use as writer at this point, so the update is committed
            // by a different one.
            await using var other = await factory.OpenAsync();
            await other.ExecuteAsync("UPDATE t SET v = v + 1");
        }

        await using var again = await factory.OpenAsync();
        Assert.Equal(11, await again.QueryFirstAsync<long>(firstRow));
        // The earlier run of this text bound k = 2 and read 20. Now k = 3 must give 30 + 1 = 31,
        // not the value for the old parameter.
        Assert.Equal(31, await again.ExecuteScalarAsync<long>(byKey, new { k = 3 }));
        // The same text while its reader is still open runs on a statement of its own.
        var nested = new List<(long, long)>();
        // Unbuffered, the outer query keeps its reader open while the inner one runs. The outer
        // walks 11, 21, 31 and the inner starts afresh each time, giving 11.
        foreach (var v in again.Query<long>(firstRow, buffered: false))
        {
            nested.Add((v, await again.QueryFirstAsync<long>(firstRow)));
        }
        Assert.Equal([(11L, 11L), (21L, 11L), (31L, 11L)], nested);
    }

    [Fact]
    public async Task A_transaction_left_open_is_rolled_back_when_the_connection_comes_back()
    {
        await using (var setup = await factory.OpenAsync())
        {
            await setup.ExecuteAsync("CREATE TABLE t (v INTEGER)");
        }
        var careless = await factory.OpenAsync();
        var transaction = await careless.BeginTransactionAsync();
        await careless.ExecuteAsync("INSERT INTO t VALUES (1)", transaction: transaction);
        // Disposed with neither commit nor rollback, so undoing the insert is left to the factory.
        await careless.DisposeAsync();

        await using var next = await factory.OpenAsync();
        Assert.Same(careless, next);
        Assert.Equal(0, await next.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM t"));
        await using var own = await next.BeginTransactionAsync();
        await next.ExecuteAsync("INSERT INTO t VALUES (2)", transaction: own);
        await own.CommitAsync();
        // The sum is 2 when only the second insert survived; it would be 3 if the abandoned one
        // had been committed with it.
        Assert.Equal(2, await next.ExecuteScalarAsync<long>("SELECT SUM(v) FROM t"));
    }
}
