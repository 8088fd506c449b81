/*
 * Repeats the inherited push purge tests on PostgreSQL; the override supplies the storage and
 * nothing more.
 */
using Quorbel.Server.Tests.Push;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class PushPurgeOnPostgres(TestPostgres postgres) : PushPurgeTests, IOnPostgres
{
    protected override TestStorage Storage { get; } = TestStorage.On(postgres);
}
