using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorbel.Server.Storage;

/// <summary>
/// A SQLite connection that stays open across uses and keeps its prepared statements: the driver throws a
/// connection's statements away whenever it closes, and preparing them again was a large part of every
/// request. Disposing it hands it back to its factory instead of closing it (an unfinished transaction is
/// rolled back first). Commands made through it (as Dapper makes them) run on a prepared statement per
/// SQL text, kept for this connection.
/// </summary>
public sealed class PooledSqliteConnection : SqliteConnection
{
    /// <summary>Distinct statements kept per connection; the server has fewer, so this only guards against a text built per call.</summary>
    public const int MaxStatements = 256;

    private readonly Action<PooledSqliteConnection> release;
    private readonly Dictionary<string, PreparedSqliteCommand> statements = new(StringComparer.Ordinal);
    private bool leased;
    private bool shut;

    public PooledSqliteConnection(string connectionString, int generation, Action<PooledSqliteConnection> release)
        : base(connectionString)
    {
        Generation = generation;
        this.release = release;
    }

    /// <summary>The factory's generation it was opened in; one opened before the factory emptied its pool is closed on return.</summary>
    public int Generation { get; }

    internal void Lease() => leased = true;

    /// <summary>The prepared command for this text, taken out until <see cref="GiveBack"/>; a new one when it is in use or new.</summary>
    internal PreparedSqliteCommand Take(string text)
    {
        if (statements.Remove(text, out var command))
        {
            return command;
        }
        command = new PreparedSqliteCommand { Connection = this, CommandText = text };
        return command;
    }

    internal void GiveBack(PreparedSqliteCommand command)
    {
        command.Parameters.Clear();
        command.Transaction = null;
        if (shut || command.ReaderOpen || statements.Count >= MaxStatements || !statements.TryAdd(command.CommandText, command))
        {
            command.Dispose();
        }
    }

    protected override DbCommand CreateDbCommand() => new CachedStatementCommand(this);

    /// <summary>Back to the factory, not closed; the factory closes it when it stops or has enough idle.</summary>
    public override void Close()
    {
        if (shut || !leased)
        {
            base.Close();
            return;
        }
        leased = false;
        if (Transaction is { } open)
        {
            open.Dispose();
        }
        release(this);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !shut && leased)
        {
            Close();
            return;
        }
        if (disposing)
        {
            Shut();
        }
        base.Dispose(disposing);
    }

    /// <summary>Closes it for good, with its statements.</summary>
    internal void Shut()
    {
        if (shut)
        {
            return;
        }
        shut = true;
        leased = false;
        foreach (var command in statements.Values)
        {
            command.Dispose();
        }
        statements.Clear();
        base.Close();
    }
}
