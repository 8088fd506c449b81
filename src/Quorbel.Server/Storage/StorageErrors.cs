using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorbel.Server.Storage;

/// <summary>Reads a provider's failure as the one case repositories answer for themselves.</summary>
public static class StorageErrors
{
    private const int SqliteConstraint = 19;

    /// <summary>A unique key, a foreign key or a NOT NULL column refused the statement.</summary>
    public static bool IsConstraintViolation(DbException e) => e switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode == SqliteConstraint,
        // Class 23 is "integrity constraint violation".
        PostgresException postgres => postgres.SqlState.StartsWith("23", StringComparison.Ordinal),
        _ => false,
    };
}
