using Microsoft.Data.Sqlite;

namespace Quorbel.Server.Storage;

/// <summary>A command kept by a <see cref="PooledSqliteConnection"/> with its statements prepared.</summary>
public sealed class PreparedSqliteCommand : SqliteCommand
{
    /// <summary>A reader of its last run is still open, so it cannot run again or be kept.</summary>
    public bool ReaderOpen => DataReader is not null;
}
