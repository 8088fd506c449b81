using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace Quorbel.Server.Storage;

/// <summary>
/// The command a <see cref="PooledSqliteConnection"/> hands out: it collects text, parameters and transaction
/// like any command and runs them on the connection's prepared statement for that text, given back when this
/// command is disposed.
/// </summary>
public sealed class CachedStatementCommand : DbCommand
{
    private readonly PooledSqliteConnection connection;
    // Only for its parameter collection, which the driver does not let us make on our own.
    private readonly SqliteCommand holder = new();
    private PreparedSqliteCommand? running;
    private SqliteTransaction? transaction;
    private string text = "";

    public CachedStatementCommand(PooledSqliteConnection connection) => this.connection = connection;

    [AllowNull]
    public override string CommandText
    {
        get => text;
        set => text = value ?? "";
    }

    public override int CommandTimeout { get; set; } = 30;

    public override CommandType CommandType
    {
        get => CommandType.Text;
        set
        {
            if (value != CommandType.Text)
            {
                throw new ArgumentException("SQLite runs only command text.", nameof(value));
            }
        }
    }

    public override bool DesignTimeVisible { get; set; }

    public override UpdateRowSource UpdatedRowSource { get; set; }

    protected override DbConnection? DbConnection
    {
        get => connection;
        set
        {
            if (!ReferenceEquals(value, connection))
            {
                throw new NotSupportedException("A cached statement belongs to its connection.");
            }
        }
    }

    protected override DbParameterCollection DbParameterCollection => holder.Parameters;

    protected override DbTransaction? DbTransaction
    {
        get => transaction;
        set => transaction = (SqliteTransaction?)value;
    }

    public override void Cancel()
    {
    }

    public override void Prepare()
    {
    }

    public override int ExecuteNonQuery() => Ready().ExecuteNonQuery();

    public override object? ExecuteScalar() => Ready().ExecuteScalar();

    protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) => Ready().ExecuteReader(behavior);

    protected override DbParameter CreateDbParameter() => new SqliteParameter();

    protected override void Dispose(bool disposing)
    {
        if (disposing && running is not null)
        {
            connection.GiveBack(running);
            running = null;
        }
        if (disposing)
        {
            holder.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>The prepared command for the current text, with this command's parameters and transaction.</summary>
    private PreparedSqliteCommand Ready()
    {
        if (running is not null && (running.CommandText != text || running.ReaderOpen))
        {
            connection.GiveBack(running);
            running = null;
        }
        running ??= connection.Take(text);
        running.Transaction = transaction;
        running.CommandTimeout = CommandTimeout;
        running.Parameters.Clear();
        foreach (SqliteParameter parameter in holder.Parameters)
        {
            running.Parameters.Add(parameter);
        }
        return running;
    }
}
