using System.Data.Common;
using Npgsql;

namespace Quorbel.Server.Storage.Postgres;

/// <summary>
/// PostgreSQL through one pooled data source. Every session commits synchronously, so a write the
/// server has answered for is in the flushed WAL before the answer leaves, whatever the cluster's default.
/// </summary>
public sealed class PostgresConnectionFactory : IDbConnectionFactory, IDisposable
{
    private readonly NpgsqlDataSource dataSource;

    public PostgresConnectionFactory(string connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new InvalidOperationException(
                "The \"postgres\" database provider needs Quorbel:ConnectionString, e.g. \"Host=127.0.0.1;Port=5432;Database=quorbel;Username=quorbel\".");
        }
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        builder.Options = string.IsNullOrWhiteSpace(builder.Options)
            ? "-c synchronous_commit=on"
            : builder.Options + " -c synchronous_commit=on";
        dataSource = NpgsqlDataSource.Create(builder);
    }

    public string Provider => "postgres";

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    public void Dispose() => dataSource.Dispose();
}
