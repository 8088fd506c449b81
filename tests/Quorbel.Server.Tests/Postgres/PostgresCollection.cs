using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

/// <summary>
/// The test classes that run on the one PostgreSQL server of the run (each server on a database of its own),
/// and the one Redis server that nodes sharing a database announce their changes through.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<TestPostgres>, ICollectionFixture<TestRedis>
{
    public const string Name = "postgres";
}
