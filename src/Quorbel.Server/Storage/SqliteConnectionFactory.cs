using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quorbel.Server.Storage;

/// <summary>
/// SQLite in WAL mode with synchronous=FULL, so that a write the server has answered for is on disk
/// before the answer leaves. Connections are kept open by this factory (not the driver's pool), so each
/// keeps its pragmas and its prepared statements between requests.
/// </summary>
public sealed class SqliteConnectionFactory : IDbConnectionFactory, IDisposable
{
    /// <summary>Open connections kept idle; more are made while requests wait on the database at once, and closed when they come back beyond this.</summary>
    public const int MaxIdle = 64;

    private readonly string connectionString;
    private readonly ConcurrentBag<PooledSqliteConnection> idle = new();
    private int idleCount;
    private int walSet;
    private int generation;

    public SqliteConnectionFactory(string connectionString)
    {
        // SQLite's memory statistics take one process-wide mutex on every allocation, which serialises the
        // statement preparation of all request threads. Only possible before the library's first use; later
        // calls are refused by SQLite and change nothing.
        Batteries_V2.Init();
        raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            // This factory keeps the connections; the driver's pool would close their statements on every return.
            Pooling = false,
            // Set once per connection below instead of on every open.
            ForeignKeys = null,
            DefaultTimeout = 30,
        };
        this.connectionString = builder.ToString();
    }

    public string Provider => "sqlite";

    /// <summary>
    /// Closes the idle connections (the server does when it stops); those in use close when they come back.
    /// Connections opened afterwards are kept as before.
    /// </summary>
    public void Dispose()
    {
        Interlocked.Increment(ref generation);
        while (idle.TryTake(out var connection))
        {
            Interlocked.Decrement(ref idleCount);
            connection.Shut();
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (idle.TryTake(out var kept))
        {
            Interlocked.Decrement(ref idleCount);
            kept.Lease();
            return kept;
        }
        var connection = new PooledSqliteConnection(connectionString, Volatile.Read(ref generation), Return);
        try
        {
            await connection.OpenAsync(cancellationToken);
            using (var command = connection.CreateCommand())
            {
                // journal_mode is stored in the file, so once per process is enough; the rest is per connection.
                // SQLite's own busy handler retries within milliseconds, where the driver's retry sleeps far longer.
                const string perConnection = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
                command.CommandText = Volatile.Read(ref walSet) == 0 ? "PRAGMA journal_mode=WAL; " + perConnection : perConnection;
                await command.ExecuteNonQueryAsync(cancellationToken);
                Volatile.Write(ref walSet, 1);
            }
        }
        catch
        {
            connection.Shut();
            throw;
        }
        connection.Lease();
        return connection;
    }

    private void Return(PooledSqliteConnection connection)
    {
        if (connection.Generation != Volatile.Read(ref generation))
        {
            connection.Shut();
            return;
        }
        if (Interlocked.Increment(ref idleCount) > MaxIdle)
        {
            Interlocked.Decrement(ref idleCount);
            connection.Shut();
            return;
        }
        idle.Add(connection);
        // Emptied meanwhile: nobody else would close it.
        if (connection.Generation != Volatile.Read(ref generation) && idle.TryTake(out var late))
        {
            Interlocked.Decrement(ref idleCount);
            late.Shut();
        }
    }
}
