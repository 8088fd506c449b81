/*
 * Guards the two sets of embedded migrations against drifting apart, by comparing what
 * MigrationRunner discovers for each store.
 */
using Quorbel.Server.Hosting;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Tests.Storage;

public sealed class MigrationSetTests
{
    [Fact]
    public void Every_sqlite_migration_has_a_postgres_twin_of_the_same_number_and_name()
    {
        var assembly = typeof(ServerComposition).Assembly;
        var postgres = MigrationRunner.Discover(assembly, "postgres").ToDictionary(m => m.Version, m => m.Name);
        // The check runs one way: a migration found only for PostgreSQL is not reported. A twin
        // with the same number but another name counts as missing.
        var missing = MigrationRunner.Discover(assembly, "sqlite")
            .Where(m => !postgres.TryGetValue(m.Version, out var name) || name != m.Name)
            .Select(m => $"{m.Version:D4}_{m.Name}.sql")
            .ToList();
        Assert.True(missing.Count == 0,
            "Migrations without a twin in the Migrations/postgres folder beside them: " + string.Join(", ", missing));
    }
}
