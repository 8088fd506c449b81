/*
 * Finds schema scripts among an assembly's resources and runs the ones the database has no record
 * of. Discover turns resource names into a list for one provider, sorted by version; RunAsync
 * takes such a list, opens one connection and hands both to ApplyAsync. On PostgreSQL the whole
 * run happens under a session lock, taken before the applied versions are read. RunAsync keeps the
 * order it is given and does not sort, so pass it Discover's result or a list already in version
 * order.
 */
using System.Data.Common;
using System.Reflection;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Storage;

/// <summary>
/// Applies the numbered scripts that are embedded from every "Migrations" folder of this assembly
/// ("NNNN_name.sql", numbers unique across the server), each in its own transaction, and records
/// them in schema_version. Scripts for another provider live under "Migrations/&lt;provider&gt;/".
/// </summary>
public sealed partial class MigrationRunner
{
    private readonly IDbConnectionFactory connections;
    private readonly ILogger<MigrationRunner> logger;

    public MigrationRunner(IDbConnectionFactory connections, ILogger<MigrationRunner> logger)
    {
        this.connections = connections;
        this.logger = logger;
    }

    /// <summary>
    /// Resource names join folders with dots: "X.Migrations.0001_init.sql" leaves the provider
    /// group unmatched, "X.Migrations.postgres.0001_init.sql" captures "postgres". A name that does
    /// not fit, such as one with a three-digit number, is skipped without an error.
    /// </summary>
    [GeneratedRegex(@"\.Migrations\.(?:(?<provider>[a-z]+)\.)?(?<version>\d{4})_(?<name>[A-Za-z0-9_]+)\.sql$")]
    private static partial Regex ResourcePattern();

    public static IReadOnlyList<Migration> Discover(Assembly assembly, string provider)
    {
        var found = new List<Migration>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            var match = ResourcePattern().Match(resource);
            if (!match.Success)
            {
                continue;
            }
            var scriptProvider = match.Groups["provider"].Success ? match.Groups["provider"].Value : "sqlite";
            if (scriptProvider != provider)
            {
                continue;
            }
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            found.Add(new Migration(int.Parse(match.Groups["version"].Value), match.Groups["name"].Value, reader.ReadToEnd()));
        }
        found.Sort((a, b) => a.Version.CompareTo(b.Version));
        // Sorted, so equal numbers are neighbours and one pass finds them.
        for (var i = 1; i < found.Count; i++)
        {
            if (found[i].Version == found[i - 1].Version)
            {
                throw new InvalidOperationException($"Two migrations carry number {found[i].Version}: {found[i - 1].Name} and {found[i].Name}.");
            }
        }
        return found;
    }

    public async Task RunAsync(IReadOnlyList<Migration> migrations, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        // Nodes sharing one PostgreSQL database may start together: one of them migrates, the others wait and
        // then find the work done. A pooled connection keeps a session lock until reused, so it is let go here.
        var shared = connections.Provider == "postgres";
        if (shared)
        {
            // The lock belongs to the session, not to a transaction, so it outlasts each script's
            // commit and must be released on this same connection.
            await connection.ExecuteAsync("SELECT pg_advisory_lock(" + SharedLockKey + ")");
        }
        try
        {
            await ApplyAsync(connection, migrations, cancellationToken);
        }
        finally
        {
            if (shared)
            {
                // Passes no cancellation token, so a cancelled run still releases the lock.
                await connection.ExecuteAsync("SELECT pg_advisory_unlock(" + SharedLockKey + ")");
            }
        }
    }

    /// <summary>
    /// Nodes exclude each other only while they use the same number; during a rolling update, a
    /// changed value would let old and new nodes migrate together.
    /// </summary>
    private const long SharedLockKey = 7235100001;

    private async Task ApplyAsync(DbConnection connection, IReadOnlyList<Migration> migrations, CancellationToken cancellationToken)
    {
        await connection.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL)");
        var applied = (await connection.QueryAsync<int>("SELECT version FROM schema_version")).ToHashSet();
        foreach (var migration in migrations)
        {
            if (applied.Contains(migration.Version))
            {
                continue;
            }
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            await connection.ExecuteAsync(migration.Sql, transaction: transaction);
            // Shares the script's transaction: if either fails, neither stays, the exception ends
            // the run, and the next run starts again at this script with the earlier ones kept.
            await connection.ExecuteAsync(
                "INSERT INTO schema_version (version, name, applied_at) VALUES (@Version, @Name, @AppliedAt)",
                new { migration.Version, migration.Name, AppliedAt = DateTimeOffset.UtcNow.ToString("O") },
                transaction);
            await transaction.CommitAsync(cancellationToken);
            logger.LogInformation("Applied migration {Version} {Name}", migration.Version, migration.Name);
        }
    }
}
