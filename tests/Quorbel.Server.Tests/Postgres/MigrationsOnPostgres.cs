/*
 * Checks that several migration runners racing on one new database leave each migration recorded
 * once.
 */
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Server.Hosting;
using Quorbel.Server.Storage;
using Quorbel.Server.Storage.Postgres;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class MigrationsOnPostgres(TestPostgres postgres) : IOnPostgres
{
    [StoreFact]
    public async Task Nodes_starting_together_on_one_database_apply_each_migration_once()
    {
        var connectionString = await postgres.CreateDatabaseAsync();
        var migrations = MigrationRunner.Discover(typeof(ServerComposition).Assembly, "postgres");
        // Three factories stand for three nodes. ToList keeps the same instances for the runs, the
        // query and the disposal.
        var factories = Enumerable.Range(0, 3).Select(_ => new PostgresConnectionFactory(connectionString)).ToList();
        try
        {
            // Task.Run puts the runners on pool threads, so one runner's synchronous part does not
            // delay the start of the next.
            await Task.WhenAll(factories.Select(f =>
                Task.Run(() => new MigrationRunner(f, NullLogger<MigrationRunner>.Instance).RunAsync(migrations))));

            await using var connection = await factories[0].OpenAsync();
            var applied = (await connection.QueryAsync<int>("SELECT version FROM schema_version ORDER BY version")).ToList();
            // The full ordered lists are compared, so a version recorded twice fails as well as a
            // missing one.
            Assert.Equal(migrations.Select(m => m.Version), applied);
        }
        finally
        {
            factories.ForEach(f => f.Dispose());
        }
    }
}
