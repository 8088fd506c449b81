/*
 * Repeats the inherited clan endpoint tests with PostgreSQL as the storage, changing nothing else
 * about them.
 */
using Quorbel.Server.Tests.Clans;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class ClanEndpointOnPostgres(TestPostgres postgres) : ClanEndpointTests, IOnPostgres
{
    protected override TestStorage Storage { get; } = TestStorage.On(postgres);
}
