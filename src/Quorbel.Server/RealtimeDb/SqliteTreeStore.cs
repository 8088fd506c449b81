using Dapper;
using Microsoft.Data.Sqlite;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Tree rows in one SQLite table (path, json). WAL journal with synchronous=FULL, so a committed
/// change survives a crash of the process or the machine.
/// </summary>
public sealed class SqliteTreeStore : ITreeStore
{
    private const string Table = "rtdb_nodes";

    private readonly SqliteConnection connection;
    private readonly object gate = new();

    public SqliteTreeStore(string connectionString)
    {
        connection = new SqliteConnection(connectionString);
        connection.Open();
        connection.Execute("PRAGMA journal_mode=WAL;");
        connection.Execute("PRAGMA synchronous=FULL;");
        // The file is shared with the backend's connections: wait for their writes instead of failing.
        connection.Execute("PRAGMA busy_timeout=10000;");
        connection.Execute($"CREATE TABLE IF NOT EXISTS {Table} (path TEXT NOT NULL PRIMARY KEY, json TEXT NOT NULL) WITHOUT ROWID;");
    }

    public IReadOnlyList<TreeRow> LoadAll()
    {
        lock (gate)
        {
            return connection
                .Query<(string Path, string Json)>($"SELECT path, json FROM {Table} ORDER BY path")
                .Select(r => new TreeRow(r.Path, r.Json))
                .ToList();
        }
    }

    public void Commit(IReadOnlyList<TreeStoreBatch> batches)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            foreach (var batch in batches)
                Apply(batch, tx);
            tx.Commit();
        }
    }

    private void Apply(TreeStoreBatch batch, SqliteTransaction tx)
    {
        foreach (var path in batch.DeletedPaths)
            connection.Execute($"DELETE FROM {Table} WHERE path = @path", new { path }, tx);
        foreach (var path in batch.DeletedSubtrees)
        {
            // Rows below "a/b" sort between "a/b/" and "a/b0" ('0' follows '/').
            connection.Execute(
                $"DELETE FROM {Table} WHERE path = @path OR (path > @low AND path < @high)",
                new { path, low = path + "/", high = path + "0" },
                tx);
        }
        if (batch.Upserts.Count > 0)
        {
            connection.Execute(
                $"INSERT INTO {Table} (path, json) VALUES (@Path, @Json) ON CONFLICT(path) DO UPDATE SET json = excluded.json",
                batch.Upserts,
                tx);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection.Dispose();
        }
    }
}
