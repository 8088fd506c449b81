using Microsoft.Data.Sqlite;
using Quorbel.Server.Storage;
using SQLitePCL;

namespace Quorbel.Server.Game.Ranking;

/// <summary>
/// Tells whether anyone may have committed to the database since a reading was taken, so a reader can skip
/// asking the change log when nothing happened. On SQLite a few connections that never write are kept for
/// "PRAGMA data_version", which changes on a connection whenever another connection (of this process or
/// any other, the migrations included) commits. Every request reads one, so they are striped: one
/// connection behind one lock made the request threads queue on it. Elsewhere, or when a watch cannot be
/// read, there is no reading and the caller asks the database every time.
/// </summary>
public sealed class RankChangeWatch : IDisposable
{
    private readonly IDbConnectionFactory connections;
    private readonly Slot[] slots;

    public RankChangeWatch(IDbConnectionFactory connections)
    {
        this.connections = connections;
        slots = connections.Provider == "sqlite"
            ? Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 8)).Select(_ => new Slot()).ToArray()
            : [];
    }

    /// <summary>Readings of different slots are not comparable; a board keeps one mark per slot.</summary>
    public int Slots => slots.Length;

    /// <summary>
    /// The slot read and a value that differs from any earlier reading of that slot once a commit has
    /// happened since; null when this database offers none. Take it before reading the data it vouches for.
    /// </summary>
    public async ValueTask<(int Slot, long Version)?> ReadAsync(CancellationToken cancellationToken = default)
    {
        if (slots.Length == 0)
        {
            return null;
        }
        var home = (int)((uint)Environment.CurrentManagedThreadId % (uint)slots.Length);
        // Any free slot will do; only when all are busy does a reader wait, on its own.
        for (var i = 0; i < slots.Length; i++)
        {
            var index = (home + i) % slots.Length;
            if (slots[index].TryRead(out var version) is { } taken)
            {
                return taken ? (index, version) : await OpenAndReadAsync(index, cancellationToken);
            }
        }
        var reading = slots[home].Read(out var waited);
        return reading ? (home, waited) : await OpenAndReadAsync(home, cancellationToken);
    }

    public void Dispose()
    {
        foreach (var slot in slots)
        {
            slot.Dispose();
        }
    }

    private async Task<(int, long)?> OpenAndReadAsync(int index, CancellationToken cancellationToken)
    {
        SqliteConnection? opened = null;
        try
        {
            opened = await connections.OpenAsync(cancellationToken) as SqliteConnection;
        }
        catch (SqliteException)
        {
        }
        if (opened is null || !slots[index].Install(opened))
        {
            if (opened is not null)
            {
                await opened.DisposeAsync();
            }
        }
        return slots[index].Read(out var version) ? (index, version) : null;
    }

    private sealed class Slot : IDisposable
    {
        private readonly Lock gate = new();
        private SqliteConnection? connection;
        private sqlite3_stmt? statement;
        private bool disposed;

        /// <summary>Null when the slot is busy; false when it has no open connection.</summary>
        public bool? TryRead(out long version)
        {
            version = 0;
            if (!gate.TryEnter())
            {
                return null;
            }
            try
            {
                return ReadLocked(out version);
            }
            finally
            {
                gate.Exit();
            }
        }

        public bool Read(out long version)
        {
            lock (gate)
            {
                return ReadLocked(out version);
            }
        }

        /// <summary>False when the slot already has a connection or is closed; the caller keeps its own then.</summary>
        public bool Install(SqliteConnection opened)
        {
            lock (gate)
            {
                if (statement is not null || disposed)
                {
                    return false;
                }
                if (raw.sqlite3_prepare_v2(opened.Handle!, "PRAGMA data_version", out var prepared) != raw.SQLITE_OK)
                {
                    prepared.Dispose();
                    return false;
                }
                connection = opened;
                statement = prepared;
                return true;
            }
        }

        public void Dispose()
        {
            SqliteConnection? closing;
            lock (gate)
            {
                disposed = true;
                closing = CloseLocked();
            }
            closing?.Dispose();
        }

        private bool ReadLocked(out long version)
        {
            version = 0;
            if (statement is null)
            {
                return false;
            }
            // The prepared statement is kept; the pragma is a cheap look at the file's change counter.
            var step = raw.sqlite3_step(statement);
            if (step == raw.SQLITE_ROW)
            {
                version = raw.sqlite3_column_int64(statement, 0);
            }
            raw.sqlite3_reset(statement);
            if (step == raw.SQLITE_ROW)
            {
                return true;
            }
            // A broken watch only costs the shortcut; the next reading opens a new one.
            CloseLocked()?.Dispose();
            return false;
        }

        private SqliteConnection? CloseLocked()
        {
            statement?.Dispose();
            statement = null;
            var closing = connection;
            connection = null;
            return closing;
        }
    }
}
