using Dapper;
using Npgsql;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Tree rows in PostgreSQL's rtdb_nodes table (created by its migration), on one connection of its own.
/// Commits are synchronous, so a committed change is in the flushed WAL when <see cref="Commit"/> returns.
/// </summary>
public sealed class PostgresTreeStore : ITreeStore
{
    private const string Table = "rtdb_nodes";

    private readonly NpgsqlConnection connection;
    private readonly object gate = new();

    public PostgresTreeStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false };
        builder.Options = string.IsNullOrWhiteSpace(builder.Options)
            ? "-c synchronous_commit=on"
            : builder.Options + " -c synchronous_commit=on";
        connection = new NpgsqlConnection(builder.ToString());
        connection.Open();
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

    public void Commit(TreeStoreBatch batch)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            if (batch.DeletedPaths.Count > 0)
            {
                connection.Execute($"DELETE FROM {Table} WHERE path = ANY(@paths)", new { paths = batch.DeletedPaths.ToArray() }, tx);
            }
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
                // One statement for the whole batch; a path written twice keeps its last value, as in order.
                var last = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var row in batch.Upserts)
                {
                    last[row.Path] = row.Json;
                }
                connection.Execute(
                    $"""
                    INSERT INTO {Table} (path, json) SELECT * FROM unnest(@paths::text[], @jsons::text[])
                    ON CONFLICT (path) DO UPDATE SET json = excluded.json
                    """,
                    new { paths = last.Keys.ToArray(), jsons = last.Values.ToArray() },
                    tx);
            }
            tx.Commit();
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
