/*
 * Runs the inherited tree store tests on PostgreSQL. PrepareAsync creates a database, migrates it
 * and returns a factory for stores on it.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Server.Hosting;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;
using Quorbel.Server.Storage.Postgres;
using Quorbel.Server.Tests.RealtimeDb;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class TreeStoreOnPostgres(TestPostgres postgres) : TreeStoreTests, IOnPostgres
{
    protected override async Task<Func<ITreeStore>> PrepareAsync()
    {
        var connectionString = await postgres.CreateDatabaseAsync();
        // Needed for the migrations alone and disposed on return; the stores open their own
        // connections from the string.
        using var connections = new PostgresConnectionFactory(connectionString);
        await new MigrationRunner(connections, NullLogger<MigrationRunner>.Instance)
            .RunAsync(MigrationRunner.Discover(typeof(ServerComposition).Assembly, connections.Provider));
        // Each call gives a new store on the same database, so a test can reopen what an earlier
        // store wrote.
        return () => new PostgresTreeStore(connectionString);
    }
}
