using System.Data;
using Dapper;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Quorbel.Server.Storage;
using StackExchange.Redis;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Tree rows in PostgreSQL's rtdb_nodes table, on one connection of its own, shared by every node on the
/// database. A commit runs in the node's turn (a session lock), is numbered in rtdb_log in the same
/// transaction and is announced on Redis, so the other nodes' trees apply it in commit order; without Redis
/// they find it on their next turn or their next look (every <see cref="LookEvery"/>). Commits are synchronous,
/// so a committed change is in the flushed WAL when <see cref="Commit"/> returns.
/// </summary>
public sealed class PostgresTreeStore : ISharedTreeStore
{
    public static readonly TimeSpan LookEvery = TimeSpan.FromSeconds(1);

    /// <summary>The store's session as PostgreSQL lists it.</summary>
    public const string ApplicationName = "quorbel-tree";

    private const string Table = "rtdb_nodes";
    private const long TurnLock = 7235100810;

    /// <summary>Log entries kept behind the newest; a node further behind than that cannot catch up.</summary>
    private const long KeptLog = 100_000;

    private readonly NpgsqlConnection connection;
    private readonly object gate = new();
    private readonly ISubscriber? subscriber;
    private readonly RedisChannel channel;
    private readonly ILogger logger;
    private Timer? look;
    private long applied;
    private bool inTurn;
    // Counts the openings of the connection: a turn belongs to the session that took its lock.
    private long session;
    private long turnSession = -1;

    public PostgresTreeStore(string connectionString, IConnectionMultiplexer? redis = null, ILogger<PostgresTreeStore>? logger = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, ApplicationName = ApplicationName };
        // A turn waits for another node's at most this long, then the write fails instead of hanging.
        const string session = "-c synchronous_commit=on -c lock_timeout=10000";
        builder.Options = string.IsNullOrWhiteSpace(builder.Options) ? session : builder.Options + " " + session;
        connection = new NpgsqlConnection(builder.ToString());
        connection.Open();
        this.logger = (ILogger?)logger ?? NullLogger.Instance;
        subscriber = redis?.GetSubscriber();
        // One channel per database, so clusters sharing a Redis do not hear each other.
        channel = RedisChannel.Literal(SharedKeys.Prefix(connectionString) + "rtdb");
    }

    public IReadOnlyList<TreeRow> LoadAll()
    {
        lock (gate)
        {
            EnsureOpen();
            // The rows and the last log number from one snapshot: later commits are caught up from the log.
            using var tx = connection.BeginTransaction(IsolationLevel.RepeatableRead);
            var rows = connection
                .Query<(string Path, string Json)>($"SELECT path, json FROM {Table} ORDER BY path", transaction: tx)
                .Select(r => new TreeRow(r.Path, r.Json))
                .ToList();
            Volatile.Write(ref applied, connection.ExecuteScalar<long>("SELECT COALESCE(MAX(seq), 0) FROM rtdb_log", transaction: tx));
            tx.Commit();
            return rows;
        }
    }

    public IDisposable EnterTurn(Action<TreeStoreBatch> apply)
    {
        lock (gate)
        {
            try
            {
                EnsureOpen();
                connection.Execute($"SELECT pg_advisory_lock({TurnLock})");
            }
            catch (NpgsqlException) when (connection.State != ConnectionState.Open)
            {
                // The session was lost (a restart of the database, a cut connection): once more on a new one.
                EnsureOpen();
                connection.Execute($"SELECT pg_advisory_lock({TurnLock})");
            }
            inTurn = true;
            turnSession = session;
        }
        var turn = new Turn(this);
        try
        {
            CatchUp(apply);
        }
        catch
        {
            turn.Dispose();
            throw;
        }
        return turn;
    }

    public void CatchUp(Action<TreeStoreBatch> apply)
    {
        lock (gate)
        {
            EnsureOpen();
            var known = Volatile.Read(ref applied);
            var entries = connection.Query<(long Seq, string Batch)>(
                "SELECT seq, batch FROM rtdb_log WHERE seq > @known ORDER BY seq", new { known }).AsList();
            foreach (var (seq, text) in entries)
            {
                if (seq != Volatile.Read(ref applied) + 1)
                {
                    logger.LogError("The tree log lacks commits {From} to {To}: this node fell too far behind and misses them", applied + 1, seq - 1);
                }
                foreach (var batch in TreeStoreBatchJson.Read(text))
                    apply(batch);
                Volatile.Write(ref applied, seq);
            }
        }
    }

    public void OnOthersCommitted(Action changed)
    {
        // These run on timer and Redis threads, where an escaping exception would end the process.
        void Look()
        {
            try
            {
                changed();
            }
            catch (Exception e)
            {
                logger.LogError(e, "could not apply the other nodes' tree commits");
            }
        }
        try
        {
            subscriber?.Subscribe(channel, (_, value) =>
            {
                if (value.TryParse(out long seq) && seq > Volatile.Read(ref applied))
                    Look();
            });
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Redis is away at the start: the regular looks still find the other nodes' commits.
            logger.LogWarning(e, "tree commits of the other nodes are found by looking every {Every}: Redis is unreachable", LookEvery);
        }
        look = new Timer(_ => Look(), null, LookEvery, LookEvery);
    }

    public void Commit(IReadOnlyList<TreeStoreBatch> batches)
    {
        long seq;
        lock (gate)
        {
            if (!inTurn)
                throw new InvalidOperationException("A shared tree commit must run in the node's turn.");
            if (turnSession != session || connection.State != ConnectionState.Open)
                throw new InvalidOperationException("The turn was lost with the database session; nothing was stored.");
            using var tx = connection.BeginTransaction();
            foreach (var batch in batches)
                Apply(batch, tx);
            seq = Volatile.Read(ref applied) + 1;
            connection.Execute("INSERT INTO rtdb_log (seq, batch) VALUES (@seq, @batch)",
                new { seq, batch = TreeStoreBatchJson.Write(batches) }, tx);
            if (seq % 1000 == 0)
            {
                connection.Execute("DELETE FROM rtdb_log WHERE seq <= @upTo", new { upTo = seq - KeptLog }, tx);
            }
            tx.Commit();
            Volatile.Write(ref applied, seq);
        }
        try
        {
            subscriber?.Publish(channel, seq, StackExchange.Redis.CommandFlags.FireAndForget);
        }
        catch (RedisException e)
        {
            // The others still find the commit on their next look.
            logger.LogWarning(e, "could not announce tree commit {Seq}", seq);
        }
    }

    private void Apply(TreeStoreBatch batch, NpgsqlTransaction tx)
    {
        if (batch.DeletedPaths.Count > 0)
        {
            connection.Execute($"DELETE FROM {Table} WHERE path = ANY(@paths)", new { paths = batch.DeletedPaths.ToArray() }, tx);
        }
        foreach (var path in batch.DeletedSubtrees)
        {
            // Rows below "a/b" sort between "a/b/" and "a/b0" ('0' follows '/').
            connection.Execute(
                $"DELETE FROM {Table} WHERE path = @path OR (path > @low AND path < @high)",
                new { path, low = path + "/", high = path + "0" },
                tx);
        }
        if (batch.Upserts.Count > 0)
        {
            // One statement for the whole batch; a path written twice keeps its last value, as in order.
            var last = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var row in batch.Upserts)
            {
                last[row.Path] = row.Json;
            }
            connection.Execute(
                $"""
                INSERT INTO {Table} (path, json) SELECT * FROM unnest(@paths::text[], @jsons::text[])
                ON CONFLICT (path) DO UPDATE SET json = excluded.json
                """,
                new { paths = last.Keys.ToArray(), jsons = last.Values.ToArray() },
                tx);
        }
    }

    public void Dispose()
    {
        look?.Dispose();
        subscriber?.UnsubscribeAll();
        lock (gate)
        {
            connection.Dispose();
        }
    }

    private void EnsureOpen()
    {
        if (connection.State == ConnectionState.Open)
            return;
        connection.Close();
        connection.Open();
        session++;
    }

    private sealed class Turn(PostgresTreeStore store) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) != 0)
                return;
            lock (store.gate)
            {
                store.inTurn = false;
                if (store.turnSession != store.session || store.connection.State != ConnectionState.Open)
                    return;
                try
                {
                    store.connection.Execute($"SELECT pg_advisory_unlock({TurnLock})");
                }
                catch (NpgsqlException e)
                {
                    // A lost session has let go of its lock already.
                    store.logger.LogWarning(e, "could not end the tree turn");
                }
            }
        }
    }
}
