/*
 * Registers the connection factory, write queue and migration runner as singletons for the
 * configured database provider. The provider name is matched without regard to case, and an
 * unknown one throws during registration. The factory lambdas run only when the service is first
 * resolved, so a blank PostgreSQL connection string is reported then, by the factory's
 * constructor. Redis is registered only for "postgres" with a Redis setting, so
 * IConnectionMultiplexer may be absent.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Hosting;
using Quorbel.Server.Storage.Postgres;
using StackExchange.Redis;

namespace Quorbel.Server.Storage;

public static class StorageServiceCollectionExtensions
{
    public static IServiceCollection AddQuorbelStorage(this IServiceCollection services, ServerOptions options, ServerPaths paths)
    {
        switch (options.DatabaseProvider.ToLowerInvariant())
        {
            case "sqlite":
                // The builder quotes the path where needed, so a file name containing ";" cannot
                // be read as another setting.
                var connectionString = string.IsNullOrWhiteSpace(options.ConnectionString)
                    ? new SqliteConnectionStringBuilder { DataSource = paths.DatabaseFile }.ToString()
                    : options.ConnectionString;
                services.AddSingleton<IDbConnectionFactory>(_ => new SqliteConnectionFactory(connectionString));
                services.AddSingleton<IDbWriteQueue, GroupCommitWriter>();
                break;
            case "postgres":
                services.AddSingleton<IDbConnectionFactory>(_ => new PostgresConnectionFactory(options.ConnectionString ?? ""));
                services.AddSingleton<IDbWriteQueue, GroupCommitWriter>();
                if (!string.IsNullOrWhiteSpace(options.Redis))
                {
                    // A node starts while Redis is away and reconnects to it; meanwhile it works alone.
                    var redis = ConfigurationOptions.Parse(options.Redis);
                    redis.AbortOnConnectFail = false;
                    services.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(redis));
                }
                break;
            default:
                throw new InvalidOperationException(
                    $"Database provider '{options.DatabaseProvider}' is not available; use \"sqlite\" or \"postgres\".");
        }
        services.AddSingleton<MigrationRunner>();
        return services;
    }
}
