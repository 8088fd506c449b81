using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Tests.Storage;

public sealed class GroupCommitWriterTests
{
    [Fact]
    public async Task Concurrent_writes_share_commits_and_a_failing_write_undoes_only_its_own_statements()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorbel-writer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "w.db");
        var connections = new SqliteConnectionFactory(new SqliteConnectionStringBuilder { DataSource = file }.ToString());
        try
        {
            await using (var setup = await connections.OpenAsync())
            {
                await setup.ExecuteAsync("CREATE TABLE t (n INTEGER PRIMARY KEY, batch INTEGER NOT NULL)");
            }
            var writer = new GroupCommitWriter(connections, NullLogger<GroupCommitWriter>.Instance);
            const int writes = 300;
            var tasks = Enumerable.Range(0, writes).Select(n => Task.Run(() => writer.WriteAsync((c, t) =>
            {
                c.Execute("INSERT INTO t (n, batch) VALUES (@n, 0)", new { n }, t);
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

            // Read through a fresh, unpooled connection: what the callers were told is what the file holds.
            SqliteConnection.ClearAllPools();
            await using var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            await check.OpenAsync();
            var stored = (await check.QueryAsync<int>("SELECT n FROM t ORDER BY n")).ToList();
            Assert.Equal(Enumerable.Range(0, writes).Where(n => n % 7 != 0), stored);
        }
        finally
        {
            connections.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
