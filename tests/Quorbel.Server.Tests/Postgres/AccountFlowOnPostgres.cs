/*
 * Repeats the inherited account flow tests on PostgreSQL; only the storage they run on is
 * replaced.
 */
using Quorbel.Server.Tests.Backend;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class AccountFlowOnPostgres(TestPostgres postgres) : AccountFlowTests, IOnPostgres
{
    protected override TestStorage Storage { get; } = TestStorage.On(postgres);
}
