using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorbel.Server.Storage;

/// <summary>
/// SQLite in WAL mode with synchronous=FULL, so that a write the server has answered for is on disk
/// before the answer leaves.
/// </summary>
public sealed class SqliteConnectionFactory : IDbConnectionFactory, IDisposable
{
    private readonly string connectionString;
    private int walSet;

    public SqliteConnectionFactory(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = true,
            ForeignKeys = true,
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
        using (var command = connection.CreateCommand())
        {
            // journal_mode is stored in the file, so once per process is enough; synchronous is per connection.
            command.CommandText = Volatile.Read(ref walSet) == 0
                ? "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;"
                : "PRAGMA synchronous=FULL;";
            await command.ExecuteNonQueryAsync(cancellationToken);
            Volatile.Write(ref walSet, 1);
        }
        return connection;
    }
}
