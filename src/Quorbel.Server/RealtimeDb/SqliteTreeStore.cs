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
    // Prepared once and kept: a commit runs them many times and preparing is most of their cost.
    private readonly SqliteCommand deletePath;
    private readonly SqliteCommand deleteSubtree;
    private readonly SqliteCommand upsert;

    public SqliteTreeStore(string connectionString)
    {
        connection = new SqliteConnection(connectionString);
        connection.Open();
        connection.Execute("PRAGMA journal_mode=WAL;");
        connection.Execute("PRAGMA synchronous=FULL;");
        // The file is shared with the backend's connections: wait for their writes instead of failing.
        connection.Execute("PRAGMA busy_timeout=10000;");
        connection.Execute($"CREATE TABLE IF NOT EXISTS {Table} (path TEXT NOT NULL PRIMARY KEY, json TEXT NOT NULL) WITHOUT ROWID;");
        deletePath = Command($"DELETE FROM {Table} WHERE path = $path", "$path");
        // Rows below "a/b" sort between "a/b/" and "a/b0" ('0' follows '/').
        deleteSubtree = Command($"DELETE FROM {Table} WHERE path = $path OR (path > $low AND path < $high)", "$path", "$low", "$high");
        upsert = Command($"INSERT INTO {Table} (path, json) VALUES ($path, $json) ON CONFLICT(path) DO UPDATE SET json = excluded.json", "$path", "$json");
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
            Run(deletePath, tx, path);
        foreach (var path in batch.DeletedSubtrees)
            Run(deleteSubtree, tx, path, path + "/", path + "0");
        foreach (var row in batch.Upserts)
            Run(upsert, tx, row.Path, row.Json);
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(new SqliteParameter(name, SqliteType.Text));
        command.Prepare();
        return command;
    }

    private static void Run(SqliteCommand command, SqliteTransaction tx, params string[] values)
    {
        command.Transaction = tx;
        for (var i = 0; i < values.Length; i++)
            command.Parameters[i].Value = values[i];
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (gate)
        {
            deletePath.Dispose();
            deleteSubtree.Dispose();
            upsert.Dispose();
            connection.Dispose();
        }
    }
}
