using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quorbel.Server.Storage;

/// <summary>
/// SQLite in WAL mode with synchronous=FULL, so that a write the server has answered for is on disk
/// before the answer leaves.
/// </summary>
public sealed class SqliteConnectionFactory : IDbConnectionFactory, IDisposable
{
    private readonly string connectionString;

    // Pooled connections come back with the same native handle; its pragmas are set once, on first use.
    private readonly ConditionalWeakTable<sqlite3, object> prepared = new();
    private int walSet;

    public SqliteConnectionFactory(string connectionString)
    {
        // SQLite's memory statistics take one process-wide mutex on every allocation, which serialises the
        // statement preparation of all request threads. Only possible before the library's first use; later
        // calls are refused by SQLite and change nothing.
        Batteries_V2.Init();
        raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = true,
            // Set once per native connection below instead of on every open from the pool.
            ForeignKeys = null,
            DefaultTimeout = 30,
        };
        this.connectionString = builder.ToString();
    }

    public string Provider => "sqlite";

    /// <summary>Pooled connections keep the file open; the server closes them when it stops.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        var handle = connection.Handle!;
        if (prepared.TryGetValue(handle, out _))
        {
            return connection;
        }
        using (var command = connection.CreateCommand())
        {
            // journal_mode is stored in the file, so once per process is enough; the rest is per connection.
            // SQLite's own busy handler retries within milliseconds, where the driver's retry sleeps far longer.
            const string perConnection = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
            command.CommandText = Volatile.Read(ref walSet) == 0 ? "PRAGMA journal_mode=WAL; " + perConnection : perConnection;
            await command.ExecuteNonQueryAsync(cancellationToken);
            Volatile.Write(ref walSet, 1);
        }
        prepared.AddOrUpdate(handle, handle);
        return connection;
    }
}
