/*
 * Repeats the inherited economy tests on PostgreSQL by overriding the storage that the base class
 * uses.
 */
using Quorbel.Server.Tests.Game;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class EconomyOnPostgres(TestPostgres postgres) : EconomyTests, IOnPostgres
{
    protected override TestStorage Storage { get; } = TestStorage.On(postgres);
}
