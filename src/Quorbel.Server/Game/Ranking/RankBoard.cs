using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Ranking;

/// <summary>
/// The five ranking orders of all accounts, kept in memory so positions, counts and pages cost a few
/// binary searches instead of walking an index. The database stays the truth: the board is loaded from
/// it at first use and, before every read, takes in what rank_changes (filled by triggers on accounts,
/// whoever writes) lists since it last looked, with the values as they are now. While
/// <see cref="RankChangeWatch"/> vouches that nobody has committed since then, the change log is not asked.
/// </summary>
public sealed class RankBoard(IDbConnectionFactory connections, IDbWriteQueue writes, RankChangeWatch watch)
{
    /// <summary>
    /// Applied change rows are deleted once twice this many have gathered, keeping the newest this many: other
    /// boards on the same database (other nodes) may not have read them yet, and one that has fallen further
    /// behind than that finds the gap and loads the table again.
    /// </summary>
    public const int PruneAfter = 10_000;

    private const string ValueColumns = "a.gpoint AS Gpoint, a.spoint AS Spoint, a.good AS Good, a.speed AS Speed, a.gold AS Gold";

    private readonly Lock gate = new();
    private readonly OrderedRankList[] orders = RankMeasure.All.Select(_ => new OrderedRankList()).ToArray();
    private readonly Dictionary<string, RankValues> current = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim loading = new(1, 1);
    private long appliedSeq = -1;
    private long prunedSeq;
    private int pruning;

    // Per watch slot, its reading taken before the last catch-up that completed: the board holds every commit made before it.
    private readonly long?[] caughtUpAt = new long?[watch.Slots];

    /// <summary>Brings the board up to the committed state of the database; call before reading it.</summary>
    public async Task CatchUpAsync(CancellationToken cancellationToken = default)
    {
        var reading = await watch.ReadAsync(cancellationToken);
        if (IsCurrent(reading))
        {
            return;
        }
        await using var connection = await connections.OpenAsync(cancellationToken);
        await CatchUpAsync(connection, reading, cancellationToken);
    }

    public async Task CatchUpAsync(DbConnection connection, CancellationToken cancellationToken = default)
    {
        var reading = await watch.ReadAsync(cancellationToken);
        if (IsCurrent(reading))
        {
            return;
        }
        await CatchUpAsync(connection, reading, cancellationToken);
    }

    private bool IsCurrent((int Slot, long Version)? reading)
    {
        if (reading is not var (slot, version))
        {
            return false;
        }
        lock (gate)
        {
            return caughtUpAt[slot] == version;
        }
    }

    /// <param name="reading">The watch's reading, taken before anything is read here.</param>
    private async Task CatchUpAsync(DbConnection connection, (int Slot, long Version)? reading, CancellationToken cancellationToken)
    {
        var known = Volatile.Read(ref appliedSeq);
        if (known < 0)
        {
            if (await LoadAsync(connection, known, cancellationToken))
            {
                MarkCaughtUp(reading);
                return;
            }
            // A board loaded meanwhile by another reader may predate this reading: then the log is asked as well.
            known = Volatile.Read(ref appliedSeq);
        }
        // One statement, so the changes and the values come from one snapshot.
        var changes = (await connection.QueryAsync<Change>(
            $"""
            SELECT c.seq AS Seq, c.uid AS Uid, a.uid IS NOT NULL AS Present, {ValueColumns}
            FROM rank_changes c LEFT JOIN accounts a ON a.uid = c.uid
            WHERE c.seq > @known ORDER BY c.seq
            """, new { known })).AsList();
        if (changes.Count == 0)
        {
            MarkCaughtUp(reading);
            return;
        }
        if (changes[0].Seq > known + 1)
        {
            // Rows this board never read were pruned by another board sharing the database.
            if (await LoadAsync(connection, known, cancellationToken))
            {
                MarkCaughtUp(reading);
            }
            return;
        }
        lock (gate)
        {
            // Another reader may have applied a newer snapshot meanwhile; rows it covered are skipped.
            foreach (var change in changes)
            {
                if (change.Seq <= appliedSeq)
                {
                    continue;
                }
                Apply(change.Uid, change.Present ? new RankValues(change.Gpoint, change.Spoint, change.Good, change.Speed, change.Gold) : null);
            }
            appliedSeq = Math.Max(appliedSeq, changes[^1].Seq);
            MarkLocked(reading);
        }
        PruneIfDue();
    }

    // A slower reader may mark an older reading after a newer one; that only costs one more look at the log.
    private void MarkCaughtUp((int Slot, long Version)? reading)
    {
        lock (gate)
        {
            MarkLocked(reading);
        }
    }

    private void MarkLocked((int Slot, long Version)? reading)
    {
        if (reading is var (slot, version))
        {
            caughtUpAt[slot] = version;
        }
    }

    public long Count
    {
        get
        {
            lock (gate)
            {
                return current.Count;
            }
        }
    }

    public RankValues? ValuesOf(string uid)
    {
        lock (gate)
        {
            return current.TryGetValue(uid, out var values) ? values : null;
        }
    }

    /// <summary>
    /// Players strictly better than <paramref name="key"/> leaving out <paramref name="uid"/>'s own entry (which may
    /// still hold an older value), and the number of players with that one among them.
    /// </summary>
    public (long Better, long Total) CountBetterThan(RankMeasure measure, RankKey key, string uid)
    {
        lock (gate)
        {
            long better = orders[measure.RankType].CountBefore(RankEntry.First(key));
            long total = current.Count;
            if (current.TryGetValue(uid, out var own))
            {
                if (RankKey.Of(measure, own).CompareTo(key) < 0)
                {
                    better--;
                }
            }
            else
            {
                total++;
            }
            return (better, total);
        }
    }

    /// <summary>The player's standing, or null for an unknown user.</summary>
    public Standing? StandingOf(RankMeasure measure, string uid)
    {
        lock (gate)
        {
            if (!current.TryGetValue(uid, out var values))
            {
                return null;
            }
            var key = RankKey.Of(measure, values);
            var order = orders[measure.RankType];
            return new Standing(order.CountBefore(new RankEntry(key, uid)) + 1, order.CountBefore(RankEntry.First(key)) + 1, current.Count);
        }
    }

    /// <summary>Entries [offset, offset + count) of the order, each with its competition rank.</summary>
    public List<(RankEntry Entry, long Rank)> Page(RankMeasure measure, long offset, int count)
    {
        lock (gate)
        {
            var order = orders[measure.RankType];
            var entries = order.Range(offset, count);
            var result = new List<(RankEntry, long)>(entries.Count);
            long rank = 0;
            for (var i = 0; i < entries.Count; i++)
            {
                // Equal values share the rank of the first of them; a new value takes its position.
                rank = i == 0 ? order.CountBefore(RankEntry.First(entries[0].Key)) + 1
                    : entries[i].Key.CompareTo(entries[i - 1].Key) == 0 ? rank
                    : offset + i + 1;
                result.Add((entries[i], rank));
            }
            return result;
        }
    }

    /// <summary>
    /// Loads the whole table, unless another reader has moved the board on from <paramref name="seenAt"/> meanwhile;
    /// false when it did not load.
    /// </summary>
    private async Task<bool> LoadAsync(DbConnection connection, long seenAt, CancellationToken cancellationToken)
    {
        await loading.WaitAsync(cancellationToken);
        try
        {
            if (Volatile.Read(ref appliedSeq) != seenAt)
            {
                return false;
            }
            // One read transaction: the last change number and the rows it describes are one snapshot.
            await using var transaction = connection is SqliteConnection sqlite
                ? sqlite.BeginTransaction(deferred: true)
                : await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken);
            var last = await connection.ExecuteScalarAsync<long>("SELECT COALESCE(MAX(seq), 0) FROM rank_changes", transaction: transaction);
            var rows = (await connection.QueryAsync<Change>(
                $"SELECT a.uid AS Uid, {ValueColumns} FROM accounts a", transaction: transaction)).AsList();
            await transaction.CommitAsync(cancellationToken);
            lock (gate)
            {
                current.Clear();
                foreach (var row in rows)
                {
                    current[row.Uid] = new RankValues(row.Gpoint, row.Spoint, row.Good, row.Speed, row.Gold);
                }
                foreach (var measure in RankMeasure.All)
                {
                    var entries = current.Select(p => new RankEntry(RankKey.Of(measure, p.Value), p.Key)).ToArray();
                    Array.Sort(entries);
                    orders[measure.RankType].Load(entries);
                }
                prunedSeq = last;
                Volatile.Write(ref appliedSeq, last);
            }
            return true;
        }
        finally
        {
            loading.Release();
        }
    }

    private void Apply(string uid, RankValues? now)
    {
        if (current.TryGetValue(uid, out var before))
        {
            if (now == before)
            {
                return;
            }
            foreach (var measure in RankMeasure.All)
            {
                orders[measure.RankType].Remove(new RankEntry(RankKey.Of(measure, before), uid));
            }
            current.Remove(uid);
        }
        if (now is { } values)
        {
            current[uid] = values;
            foreach (var measure in RankMeasure.All)
            {
                orders[measure.RankType].Add(new RankEntry(RankKey.Of(measure, values), uid));
            }
        }
    }

    private void PruneIfDue()
    {
        long upTo;
        lock (gate)
        {
            if (appliedSeq - prunedSeq < 2 * PruneAfter || pruning != 0)
            {
                return;
            }
            upTo = appliedSeq - PruneAfter;
            pruning = 1;
        }
        // This board has applied everything up to here; see PruneAfter for the other boards.
        _ = writes.WriteAsync((c, t) => c.Execute("DELETE FROM rank_changes WHERE seq <= @upTo", new { upTo }, t))
            .ContinueWith(done =>
            {
                lock (gate)
                {
                    if (done.IsCompletedSuccessfully)
                    {
                        prunedSeq = upTo;
                    }
                    pruning = 0;
                }
            }, TaskScheduler.Default);
    }

    private sealed class Change
    {
        public long Seq { get; init; }
        public string Uid { get; init; } = "";
        public bool Present { get; init; } = true;
        public long Gpoint { get; init; }
        public long Spoint { get; init; }
        public long Good { get; init; }
        public double Speed { get; init; }
        public long Gold { get; init; }
    }
}
