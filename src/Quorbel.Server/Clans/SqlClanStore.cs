/*
 * Keeps clans, members, join requests, tombstones and notice marks in SQL tables and applies the
 * rules for changing them. A change goes through the write queue as one callback that reads the
 * current rows, checks them and then writes on the same connection and transaction, while reads
 * open a connection of their own. Membership is held twice, as a clan_members row and in the clan
 * columns of accounts, and AddMember and ClearAccountClan keep the account side up to date.
 * Departures and rejections also leave a short-lived mark, which RecentlyLeft and RecentlyRejected
 * read back.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Dapper;
using Quorbel.Server.Backend.Accounts;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Clans;

public sealed class SqlClanStore(IDbConnectionFactory connections, IDbWriteQueue writes, TimeProvider clock) : IClanStore
{
    /// <summary>
    /// Checked when a request is made and again when it is allowed, since the clan can fill up in
    /// between. The master's own member row counts toward it.
    /// </summary>
    public const int Capacity = 10;
    /// <summary>
    /// Counted per clan: with 49 pending a further request is stored, with 50 it gets Error.
    /// </summary>
    public const int MaxPendingRequests = 50;
    /// <summary>
    /// The minimum is inclusive: level 10 may create a clan, level 9 gets Error. RequestLevel works
    /// the same way.
    /// </summary>
    public const int CreateLevel = 10;
    public const int RequestLevel = 5;

    /// <summary>
    /// Equal points go to the older clan, then to the smaller clan_id, so no two clans tie and the
    /// pages have a fixed order. LoadAsync spells out the same order in its rank query, so the two
    /// must change together.
    /// </summary>
    private const string RankOrder = "ORDER BY point DESC, created_at, clan_id";

    /// <summary>How long a departure or a turned-down request lets the other side send the matching notice.</summary>
    private static readonly TimeSpan NoticeWindow = TimeSpan.FromMinutes(10);

    /// <summary>
    /// These texts are stored in clan_notice_marks, so rows already written stop matching if a
    /// value changes.
    /// </summary>
    private const string LeftMark = "left";
    private const string RejectedMark = "rejected";

    /// <summary>
    /// The creator is checked first, then the name, then the id, so a creator below the level who
    /// also picks a taken name gets Error rather than Exists.
    /// </summary>
    public Task<ClanOutcome> CreateAsync(NewClan clan, CancellationToken cancellationToken = default) =>
        writes.WriteAsync((c, t) =>
        {
            // A missing account reads as null, which is refused in the same way as a level that is
            // too low.
            var level = c.QuerySingleOrDefault<long?>("SELECT level FROM accounts WHERE uid = @MasterId", clan, t);
            if (level is null || level < CreateLevel || InAnyClan(c, t, clan.MasterId))
                return ClanOutcome.Error;
            // Compares normalised keys, so a name that differs only in case or outer spaces is
            // already taken.
            if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM clans WHERE name_key = @key", new { key = NameKey(clan.Name) }, t) > 0)
                return ClanOutcome.Exists;
            // The id of a deleted clan stays taken, because its tombstone still names that clan's
            // last master.
            if (c.ExecuteScalar<long>(
                    "SELECT (SELECT COUNT(*) FROM clans WHERE clan_id = @ClanId) + (SELECT COUNT(*) FROM clan_tombstones WHERE clan_id = @ClanId)", clan, t) > 0)
                return ClanOutcome.Error;
            // The same JSON text goes into the clan row and, through AddMember, into the creator's
            // account.
            var mark = Mark(clan.ClanId, clan.Name, clan.Color, clan.Icon).ToJsonString();
            // Columns left out here, such as point, sub_master_id and notice, take the table's
            // defaults. Other methods read SubMasterId.Length, so an unset sub-master has to be an
            // empty string and not null.
            c.Execute(
                """
                INSERT INTO clans (clan_id, clan_name, name_key, clan_mark, clan_open, master_id, description, created_at)
                VALUES (@ClanId, @Name, @key, @mark, 1, @MasterId, @Description, @now)
                """,
                new { clan.ClanId, clan.Name, key = NameKey(clan.Name), mark, clan.MasterId, clan.Description, now = Now() }, t);
            // Makes the creator an ordinary member row as well, which IsMasterOrSub requires, and
            // drops requests the creator still had at other clans.
            AddMember(c, t, clan.ClanId, clan.MasterId, clan.TimeStamp, mark);
            return ClanOutcome.Success;
        });

    /// <summary>
    /// The clan, its rank and both lists are read in one transaction, so a write in between cannot
    /// make them disagree. Nothing is written, so it ends without a commit.
    /// </summary>
    public async Task<JsonObject?> LoadAsync(string clanId, CancellationToken cancellationToken = default)
    {
        await using var c = await connections.OpenAsync(cancellationToken);
        await using var t = await c.BeginTransactionAsync(cancellationToken);
        var row = c.QuerySingleOrDefault<ClanRow>($"SELECT {ClanRow.Columns} FROM clans WHERE clan_id = @clanId", new { clanId }, t);
        if (row is null)
            return null;
        // The rank is one plus the number of clans ahead. With points 50, 30 and 30, the older
        // clan at 30 has one ahead and ranks 2, the younger has two ahead and ranks 3.
        var rank = c.ExecuteScalar<long>(
            """
            SELECT COUNT(*) + 1 FROM clans
            WHERE point > @Point OR (point = @Point AND (created_at < @CreatedAt OR (created_at = @CreatedAt AND clan_id < @ClanId)))
            """, row, t);
        var members = Entries(c, t, "clan_members", [clanId]);
        var requests = Entries(c, t, "clan_requests", [clanId]);
        // Entries has no key for a clan without rows, hence the empty lists as fallback.
        return Record(row, rank, members.GetValueOrDefault(clanId, []), requests.GetValueOrDefault(clanId, []));
    }

    /// <summary>
    /// The offset counts clans to skip, not pages, and pageSize must be above zero because the page
    /// count divides by it.
    /// </summary>
    public async Task<(int TotalPages, JsonArray Clans)> ListAsync(int offset, int pageSize, CancellationToken cancellationToken = default)
    {
        await using var c = await connections.OpenAsync(cancellationToken);
        await using var t = await c.BeginTransactionAsync(cancellationToken);
        var count = c.ExecuteScalar<long>("SELECT COUNT(*) FROM clans", transaction: t);
        var rows = c.Query<ClanRow>($"SELECT {ClanRow.Columns} FROM clans {RankOrder} LIMIT @pageSize OFFSET @offset",
            new { pageSize, offset }, t).ToList();
        // One query fetches the members of all clans on the page, grouped by clan id, instead of
        // one query per clan.
        var members = Entries(c, t, "clan_members", rows.Select(r => r.ClanId).ToArray());
        var list = new JsonArray();
        for (var i = 0; i < rows.Count; i++)
        {
            // The rows come in ranking order, so the position gives the rank: at offset 20 the
            // first row gets 21. Passing null leaves the request list out, unlike in LoadAsync.
            var record = Record(rows[i], offset + i + 1, members.GetValueOrDefault(rows[i].ClanId, []), null);
            list.Add(record);
        }
        // Rounds up in whole numbers: 21 clans at 10 a page give 30 / 10 = 3. No clans give 9 / 10
        // = 0, which Max lifts to 1.
        var pages = (int)Math.Max(1, (count + pageSize - 1) / pageSize);
        return (pages, list);
    }

    public async Task<JsonObject?> PlayerCardAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var c = await connections.OpenAsync(cancellationToken);
        // The nullable tuple tells a missing account from a found one. Its fields are filled by
        // position, so their order must match the selected columns.
        var row = await c.QuerySingleOrDefaultAsync<(long Level, string Nick, string NickColor, long Flag, long Glove, long Tier, string Skin)?>(
            "SELECT level, nick, nick_color, flag, glove, tier, skin FROM accounts WHERE uid = @uid", new { uid });
        if (row is not { } p)
            return null;
        // The skin text is parsed so that it nests as JSON instead of a quoted string; a value
        // that parses to something other than an object becomes an empty one.
        return new JsonObject
        {
            ["level"] = p.Level,
            ["nick"] = p.Nick,
            ["nick_color"] = p.NickColor,
            ["flag"] = p.Flag,
            ["glove"] = p.Glove,
            ["tier"] = p.Tier,
            ["skin"] = JsonNode.Parse(p.Skin) as JsonObject ?? new JsonObject(),
        };
    }

    /// <summary>
    /// An unknown clan gives NotExists here, where the operations of master and sub-master answer
    /// Error.
    /// </summary>
    public Task<ClanOutcome> RequestAsync(string clanId, string uid, long timeStamp, CancellationToken cancellationToken = default) =>
        writes.WriteAsync((c, t) =>
        {
            var clan = Clan(c, t, clanId);
            if (clan is null)
                return ClanOutcome.NotExists;
            var level = c.QuerySingleOrDefault<long?>("SELECT level FROM accounts WHERE uid = @uid", new { uid }, t);
            if (level is null || level < RequestLevel || InAnyClan(c, t, uid) || clan.ClanOpen != 1)
                return ClanOutcome.Error;
            if (MemberCount(c, t, clanId) >= Capacity)
                return ClanOutcome.Error;
            // Only this clan's list is examined, so a player can have requests pending at several
            // clans at once; AddMember clears them all when one is allowed.
            var pending = c.Query<string>("SELECT uid FROM clan_requests WHERE clan_id = @clanId", new { clanId }, t).ToList();
            if (pending.Contains(uid) || pending.Count >= MaxPendingRequests)
                return ClanOutcome.Error;
            // The time is stored as given, and AllowAsync later carries it over to the member row.
            c.Execute("INSERT INTO clan_requests (clan_id, uid, time_stamp) VALUES (@clanId, @uid, @timeStamp)", new { clanId, uid, timeStamp }, t);
            return ClanOutcome.Success;
        });

    /// <summary>
    /// Open to the master and the sub-master, unlike the operations that go through MasterOnly.
    /// </summary>
    public Task<ClanOutcome> AllowAsync(string caller, string clanId, string memberId, CancellationToken cancellationToken = default) =>
        writes.WriteAsync((c, t) =>
        {
            var clan = Clan(c, t, clanId);
            if (clan is null)
                return ClanOutcome.Error;
            if (!IsMasterOrSub(c, t, clan, caller))
                return ClanOutcome.Forbidden;
            // The time also serves as the existence test: null means that no such request is
            // pending.
            var request = c.QuerySingleOrDefault<long?>("SELECT time_stamp FROM clan_requests WHERE clan_id = @clanId AND uid = @memberId",
                new { clanId, memberId }, t);
            if (request is null)
                return ClanOutcome.Error;
            var accountExists = c.ExecuteScalar<long>("SELECT COUNT(*) FROM accounts WHERE uid = @memberId", new { memberId }, t) > 0;
            if (!accountExists || InAnyClan(c, t, memberId))
            {
                // A request that can never be allowed is dropped, so it stops showing.
                c.Execute("DELETE FROM clan_requests WHERE clan_id = @clanId AND uid = @memberId", new { clanId, memberId }, t);
                // The result is Error although a row was deleted, so this relies on the queue
                // keeping the write whatever outcome is returned.
                return ClanOutcome.Error;
            }
            // A full clan leaves the request pending, so it can still be allowed once a place is
            // free.
            if (MemberCount(c, t, clanId) >= Capacity)
                return ClanOutcome.Error;
            AddMember(c, t, clanId, memberId, request.Value, clan.ClanMark);
            return ClanOutcome.Success;
        });

    public Task<ClanOutcome> RejectAsync(string caller, string clanId, IReadOnlySet<string> remaining, CancellationToken cancellationToken = default) =>
        writes.WriteAsync((c, t) =>
        {
            var clan = Clan(c, t, clanId);
            if (clan is null)
                return ClanOutcome.Error;
            if (!IsMasterOrSub(c, t, clan, caller))
                return ClanOutcome.Forbidden;
            // The rejected player is found by difference: stored a, b and c with remaining a and c
            // leaves b. Ids in remaining that have no stored request are ignored.
            var gone = c.Query<string>("SELECT uid FROM clan_requests WHERE clan_id = @clanId", new { clanId }, t)
                .Where(uid => !remaining.Contains(uid)).ToList();
            // More than one missing means the sender's list is older than a request that came in since:
            // which one was meant cannot be told, so nothing is rejected.
            if (gone.Count > 1)
                return ClanOutcome.Error;
            if (gone.Count == 1)
            {
                c.Execute("DELETE FROM clan_requests WHERE clan_id = @clanId AND uid = @uid", new { clanId, uid = gone[0] }, t);
                Remember(c, t, gone[0], RejectedMark, clanId);
            }
            // Nothing missing is also a Success, so sending the same list again changes nothing
            // and does not fail.
            return ClanOutcome.Success;
        });

    public Task<ClanOutcome> RemoveMemberAsync(string caller, string clanId, string memberId, CancellationToken cancellationToken = default) =>
        writes.WriteAsync((c, t) =>
        {
            var clan = Clan(c, t, clanId);
            if (clan is null)
                return ClanOutcome.Error;
            // Read before the delete, because these points come off the clan's total below. Null
            // means that memberId is not in this clan.
            var cpoint = c.QuerySingleOrDefault<long?>("SELECT cpoint FROM clan_members WHERE clan_id = @clanId AND uid = @memberId",
                new { clanId, memberId }, t);
            if (memberId == caller)
            {
                // The master hands the role over or deletes the clan; a clan is never left without one.
                if (cpoint is null || clan.MasterId == caller)
                    return ClanOutcome.Error;
            }
            else
            {
                // A sub-master may remove other members too, but nobody can remove the master.
                if (!IsMasterOrSub(c, t, clan, caller) || memberId == clan.MasterId)
                    return ClanOutcome.Forbidden;
                if (cpoint is null)
                    return ClanOutcome.Error;
            }
            c.Execute("DELETE FROM clan_members WHERE clan_id = @clanId AND uid = @memberId", new { clanId, memberId }, t);
            // The member's points leave with the member: a clan at 120 that loses a member with 30
            // drops to 90, and MAX stops the total at zero. A departing sub-master also loses the
            // role. Both branches above returned on a null cpoint, so its value can be read here.
            c.Execute(
                """
                UPDATE clans SET point = MAX(0, point - @cpoint),
                    sub_master_id = CASE WHEN sub_master_id = @memberId THEN '' ELSE sub_master_id END
                WHERE clan_id = @clanId
                """, new { clanId, memberId, cpoint = cpoint!.Value }, t);
            // The member row is already gone; this resets the account's own copy of the
            // membership.
            ClearAccountClan(c, t, [memberId]);
            Remember(c, t, memberId, LeftMark, clanId);
            return ClanOutcome.Success;
        });

    public Task<ClanOutcome> SetMasterAsync(string caller, string clanId, string newMaster, CancellationToken cancellationToken = default) =>
        MasterOnly(caller, clanId, (c, t, clan) =>
        {
            if (newMaster == clan.MasterId || !IsMember(c, t, clanId, newMaster))
                return ClanOutcome.Error;
            // The old master stays as an ordinary member. Clearing sub_master_id when the
            // sub-master is promoted keeps one user from holding both roles.
            c.Execute(
                """
                UPDATE clans SET master_id = @newMaster,
                    sub_master_id = CASE WHEN sub_master_id = @newMaster THEN '' ELSE sub_master_id END
                WHERE clan_id = @clanId
                """, new { clanId, newMaster }, t);
            return ClanOutcome.Success;
        });

    public Task<ClanOutcome> SetSubMasterAsync(string caller, string clanId, string newSubMaster, CancellationToken cancellationToken = default) =>
        MasterOnly(caller, clanId, (c, t, clan) =>
        {
            if (newSubMaster == clan.MasterId || !IsMember(c, t, clanId, newSubMaster))
                return ClanOutcome.Error;
            // A clan has one sub-master at a time, so naming another replaces the first, who stays
            // a member.
            c.Execute("UPDATE clans SET sub_master_id = @newSubMaster WHERE clan_id = @clanId", new { clanId, newSubMaster }, t);
            return ClanOutcome.Success;
        });

    public Task<ClanOutcome> UnsetSubMasterAsync(string caller, string clanId, CancellationToken cancellationToken = default) =>
        MasterOnly(caller, clanId, (c, t, _) =>
        {
            // Also succeeds when no sub-master was set.
            c.Execute("UPDATE clans SET sub_master_id = '' WHERE clan_id = @clanId", new { clanId }, t);
            return ClanOutcome.Success;
        });

    public Task<ClanOutcome> SaveSetupAsync(string caller, string clanId, bool open, string notice, string joinupNotice, string description,
        CancellationToken cancellationToken = default) =>
        MasterOnly(caller, clanId, (c, t, _) =>
        {
            // RequestAsync takes new requests only while clan_open is 1. Closing the clan leaves
            // pending requests in place, and they can still be allowed.
            c.Execute(
                """
                UPDATE clans SET clan_open = @open, notice = @notice, joinup_notice = @joinupNotice, description = @description
                WHERE clan_id = @clanId
                """, new { clanId, open = open ? 1 : 0, notice, joinupNotice, description }, t);
            return ClanOutcome.Success;
        });

    public Task<ClanOutcome> DeleteAsync(string caller, string clanId, CancellationToken cancellationToken = default) =>
        MasterOnly(caller, clanId, (c, t, clan) =>
        {
            DeleteClan(c, t, clan);
            return ClanOutcome.Success;
        });

    public Task<ClanHandover?> RemoveDeletedUserAsync(string uid, CancellationToken cancellationToken = default) =>
        writes.WriteAsync((c, t) =>
        {
            // Comes before the membership lookup, because a user in no clan returns early below
            // and may still have requests pending.
            c.Execute("DELETE FROM clan_requests WHERE uid = @uid", new { uid }, t);
            var clanId = c.QuerySingleOrDefault<string?>("SELECT clan_id FROM clan_members WHERE uid = @uid", new { uid }, t);
            if (clanId is null || Clan(c, t, clanId) is not { } clan)
                return null;
            // The row was found just above in the same transaction, so no null case is needed.
            var cpoint = c.QuerySingleOrDefault<long>("SELECT cpoint FROM clan_members WHERE clan_id = @clanId AND uid = @uid", new { clanId, uid }, t);
            c.Execute("DELETE FROM clan_members WHERE clan_id = @clanId AND uid = @uid", new { clanId, uid }, t);
            c.Execute(
                """
                UPDATE clans SET point = MAX(0, point - @cpoint),
                    sub_master_id = CASE WHEN sub_master_id = @uid THEN '' ELSE sub_master_id END
                WHERE clan_id = @clanId
                """, new { clanId, uid, cpoint }, t);
            Remember(c, t, uid, LeftMark, clanId);
            // The clan keeps its master, so the result names no heir and ClanUserCleanup sends no
            // notices.
            if (clan.MasterId != uid)
                return new ClanHandover(clanId, clan.ClanName, null, null, false);
            // Join order is the members' row order.
            var remaining = c.Query<string>("SELECT uid FROM clan_members WHERE clan_id = @clanId ORDER BY rowid", new { clanId }, t).ToList();
            if (remaining.Count == 0)
            {
                // The last member row was deleted above and the user's mark is already set, so
                // what matters here is removing the clan row and writing the tombstone, which
                // names the deleted user as last master.
                DeleteClan(c, t, clan);
                return new ClanHandover(clanId, clan.ClanName, null, null, true);
            }
            // The clan was read before the updates above, so its sub-master is looked up among the
            // remaining members before being chosen. With no such sub-master, the first in join
            // order inherits.
            var heir = clan.SubMasterId.Length > 0 && remaining.Contains(clan.SubMasterId) ? clan.SubMasterId : remaining[0];
            c.Execute(
                """
                UPDATE clans SET master_id = @heir,
                    sub_master_id = CASE WHEN sub_master_id = @heir THEN '' ELSE sub_master_id END
                WHERE clan_id = @clanId
                """, new { clanId, heir }, t);
            var nick = c.QuerySingleOrDefault<string?>("SELECT nick FROM accounts WHERE uid = @heir", new { heir }, t) ?? "";
            return new ClanHandover(clanId, clan.ClanName, heir, nick, false);
        });

    public Task<ClanOutcome> AddPointAsync(string caller, string clanId, int point, CancellationToken cancellationToken = default) =>
        writes.WriteAsync((c, t) =>
        {
            // The value of total_play up to which this member has already been credited.
            var credited = c.QuerySingleOrDefault<long?>("SELECT credited_play FROM clan_members WHERE clan_id = @clanId AND uid = @caller",
                new { clanId, caller }, t);
            var played = c.QuerySingleOrDefault<long?>("SELECT total_play FROM accounts WHERE uid = @caller", new { caller }, t);
            // Points count only when total_play has moved past the credited value. With 40
            // credited and 41 played the call succeeds and stores 41; a repeat at 41 gets Error.
            if (credited is null || played is null || played <= credited)
                return ClanOutcome.Error;
            c.Execute(
                "UPDATE clan_members SET cpoint = MAX(0, cpoint + @point), credited_play = @played WHERE clan_id = @clanId AND uid = @caller",
                new { clanId, caller, point, played }, t);
            // A negative point lowers the member's and the clan's totals, each stopped at zero on
            // its own.
            c.Execute("UPDATE clans SET point = MAX(0, point + @point) WHERE clan_id = @clanId", new { clanId, point }, t);
            return ClanOutcome.Success;
        });

    public ClanRole RoleOf(string clanId, string uid)
    {
        // Called under the realtime database's lock: one short indexed read on a pooled connection.
        using var c = connections.OpenAsync().GetAwaiter().GetResult();
        // One statement reads both role ids and the membership, so they cannot come from different
        // moments.
        var row = c.QuerySingleOrDefault<(string MasterId, string SubMasterId, long IsMember)?>(
            """
            SELECT master_id, sub_master_id, EXISTS (SELECT 1 FROM clan_members WHERE clan_id = @clanId AND uid = @uid)
            FROM clans WHERE clan_id = @clanId
            """, new { clanId, uid });
        if (row is { } r)
        {
            if (r.MasterId == uid)
                return ClanRole.Master;
            // The length test keeps an empty uid from matching the empty sub_master_id of a clan
            // without a sub-master.
            if (r.SubMasterId == uid && r.SubMasterId.Length > 0)
                return ClanRole.SubMaster;
            return r.IsMember != 0 ? ClanRole.Member : ClanRole.None;
        }
        // Reached only when the clan row is gone. For an id without a tombstone the result is
        // null, which equals no uid, so the role is None.
        var lastMaster = c.QuerySingleOrDefault<string?>("SELECT master_id FROM clan_tombstones WHERE clan_id = @clanId", new { clanId });
        return lastMaster == uid ? ClanRole.Master : ClanRole.None;
    }

    public string? ClanOf(string uid)
    {
        // Called under the realtime database's lock, like RoleOf.
        using var c = connections.OpenAsync().GetAwaiter().GetResult();
        // Two rows would make this call throw, so it relies on a user being in one clan at most.
        // CreateAsync and AllowAsync ensure that by calling InAnyClan before AddMember.
        return c.QuerySingleOrDefault<string?>("SELECT clan_id FROM clan_members WHERE uid = @uid", new { uid });
    }

    public string? RecentlyLeft(string uid) => Recent(uid, LeftMark);

    public string? RecentlyRejected(string uid) => Recent(uid, RejectedMark);

    public bool HasRequestTo(string requester, string manager)
    {
        // Called under the realtime database's lock, like RoleOf.
        using var c = connections.OpenAsync().GetAwaiter().GetResult();
        // Roles are taken from the clans as they are now, so a request sent before a hand-over
        // counts for the new master. An empty manager matches no clan that merely lacks a
        // sub-master.
        return c.ExecuteScalar<long>(
            """
            SELECT COUNT(*) FROM clan_requests r JOIN clans k ON k.clan_id = r.clan_id
            WHERE r.uid = @requester AND (k.master_id = @manager OR (k.sub_master_id = @manager AND k.sub_master_id <> ''))
            """, new { requester, manager }) > 0;
    }

    public string? NameOf(string clanId)
    {
        using var c = connections.OpenAsync().GetAwaiter().GetResult();
        // A deleted clan gives null, as only the clans table is asked.
        return c.QuerySingleOrDefault<string?>("SELECT clan_name FROM clans WHERE clan_id = @clanId", new { clanId });
    }

    // ---- helpers ----

    private string? Recent(string uid, string kind)
    {
        // Called under the realtime database's lock, like RoleOf.
        using var c = connections.OpenAsync().GetAwaiter().GetResult();
        // The age is tested here because expired rows stay until the next Remember call. A mark
        // exactly ten minutes old still counts.
        return c.QuerySingleOrDefault<string?>(
            "SELECT clan_id FROM clan_notice_marks WHERE uid = @uid AND kind = @kind AND at_ms >= @since",
            new { uid, kind, since = NowMs() - (long)NoticeWindow.TotalMilliseconds });
    }

    /// <summary>Notes a change in the same transaction, so it is seen by every node exactly when the change is.</summary>
    private void Remember(DbConnection c, DbTransaction t, string uid, string kind, string clanId)
    {
        var now = NowMs();
        // Each new mark first sweeps out the expired marks of all users, which keeps the table
        // small without a separate clean-up.
        c.Execute("DELETE FROM clan_notice_marks WHERE at_ms < @before", new { before = now - (long)NoticeWindow.TotalMilliseconds }, t);
        // A user has one mark per kind. Leaving clan A and then clan B within the window keeps
        // only B, while a rejection mark is stored beside it.
        c.Execute(
            """
            INSERT INTO clan_notice_marks (uid, kind, clan_id, at_ms) VALUES (@uid, @kind, @clanId, @now)
            ON CONFLICT (uid, kind) DO UPDATE SET clan_id = excluded.clan_id, at_ms = excluded.at_ms
            """, new { uid, kind, clanId, now }, t);
    }

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private void DeleteClan(DbConnection c, DbTransaction t, ClanRow clan)
    {
        var clanId = clan.ClanId;
        // Read up front, since the ids are needed to clear the accounts and, once the clan row is
        // gone, to mark each member as having left.
        var members = c.Query<string>("SELECT uid FROM clan_members WHERE clan_id = @clanId", new { clanId }, t).ToList();
        ClearAccountClan(c, t, members);
        c.Execute("DELETE FROM clans WHERE clan_id = @clanId", new { clanId }, t);
        // Records the master as of the deletion, whom RoleOf reports from then on.
        c.Execute("INSERT INTO clan_tombstones (clan_id, master_id, deleted_at) VALUES (@clanId, @master, @now) " +
            "ON CONFLICT (clan_id) DO UPDATE SET master_id = excluded.master_id, deleted_at = excluded.deleted_at",
            new { clanId, master = clan.MasterId, now = Now() }, t);
        foreach (var member in members)
            Remember(c, t, member, LeftMark, clanId);
    }

    /// <summary>Names are unique whatever their case and surrounding spaces.</summary>
    public static string NameKey(string name) => name.Trim().Normalize().ToLowerInvariant();

    public static JsonObject Mark(string clanId, string name, string color, int icon) => new()
    {
        ["clan_id"] = clanId,
        ["clan_name"] = name,
        ["clan_color"] = color,
        ["clan_icon"] = icon,
    };

    /// <summary>
    /// Loads the clan and compares the master inside the queued write, then runs the work in the
    /// same transaction, so the role cannot change between check and write. The work does not run
    /// for a missing clan or another caller.
    /// </summary>
    private Task<ClanOutcome> MasterOnly(string caller, string clanId, Func<DbConnection, DbTransaction, ClanRow, ClanOutcome> work) =>
        writes.WriteAsync((c, t) =>
        {
            var clan = Clan(c, t, clanId);
            if (clan is null)
                return ClanOutcome.Error;
            return clan.MasterId != caller ? ClanOutcome.Forbidden : work(c, t, clan);
        });

    private static ClanRow? Clan(DbConnection c, DbTransaction t, string clanId) =>
        c.QuerySingleOrDefault<ClanRow>($"SELECT {ClanRow.Columns} FROM clans WHERE clan_id = @clanId", new { clanId }, t);

    private static bool IsMember(DbConnection c, DbTransaction t, string clanId, string uid) =>
        c.ExecuteScalar<long>("SELECT COUNT(*) FROM clan_members WHERE clan_id = @clanId AND uid = @uid", new { clanId, uid }, t) > 0;

    /// <summary>
    /// Holding the role id is not enough, a member row is needed too. An empty uid cannot pass as
    /// an unset sub-master.
    /// </summary>
    private static bool IsMasterOrSub(DbConnection c, DbTransaction t, ClanRow clan, string uid) =>
        (clan.MasterId == uid || (clan.SubMasterId.Length > 0 && clan.SubMasterId == uid)) && IsMember(c, t, clan.ClanId, uid);

    private static bool InAnyClan(DbConnection c, DbTransaction t, string uid) =>
        c.ExecuteScalar<long>("SELECT COUNT(*) FROM clan_members WHERE uid = @uid", new { uid }, t) > 0;

    private static long MemberCount(DbConnection c, DbTransaction t, string clanId) =>
        c.ExecuteScalar<long>("SELECT COUNT(*) FROM clan_members WHERE clan_id = @clanId", new { clanId }, t);

    /// <summary>Adds a member, drops every pending request of that player and gives the account the clan's mark.</summary>
    private static void AddMember(DbConnection c, DbTransaction t, string clanId, string uid, long timeStamp, string mark)
    {
        // Crediting starts from the account's present total_play, so earlier matches bring the
        // clan nothing: a player who joins at 40 is first credited at 41. A missing account starts
        // from 0.
        c.Execute(
            """
            INSERT INTO clan_members (clan_id, uid, cpoint, time_stamp, credited_play)
            VALUES (@clanId, @uid, 0, @timeStamp, COALESCE((SELECT total_play FROM accounts WHERE uid = @uid), 0))
            """, new { clanId, uid, timeStamp }, t);
        c.Execute("DELETE FROM clan_requests WHERE uid = @uid", new { uid }, t);
        c.Execute("UPDATE accounts SET clan_id = @clanId, clan = @mark WHERE uid = @uid", new { clanId, uid, mark }, t);
    }

    /// <summary>
    /// Reverses the account update made by AddMember. It leaves clan_members alone, so member rows
    /// are the caller's concern.
    /// </summary>
    private static void ClearAccountClan(DbConnection c, DbTransaction t, IEnumerable<string> uids)
    {
        var none = AccountRecordJson.NoClan().ToJsonString();
        foreach (var uid in uids)
            c.Execute("UPDATE accounts SET clan_id = '', clan = @none WHERE uid = @uid", new { uid, none }, t);
    }

    /// <summary>
    /// The table name becomes part of the SQL text, so callers must pass a fixed name and never
    /// outside input.
    /// </summary>
    private static Dictionary<string, List<ClanEntryRow>> Entries(DbConnection c, DbTransaction t, string table, string[] clanIds)
    {
        // A page past the last clan has no ids, and is answered without a query.
        if (clanIds.Length == 0)
            return new();
        // Requests carry no points, so a constant 0 fills the column and one row type serves both
        // tables.
        var cpoint = table == "clan_members" ? "cpoint" : "0";
        // Insertion order (rowid) is the order the lists were built in.
        var parameters = new DynamicParameters();
        var list = SqlLists.In(parameters, "clanId", clanIds);
        // Grouping keeps the rowid order inside each clan's list.
        return c.Query<ClanEntryRow>(
                $"SELECT clan_id AS ClanId, uid AS Uid, {cpoint} AS Cpoint, time_stamp AS TimeStamp FROM {table} WHERE clan_id IN {list} ORDER BY rowid",
                parameters, t)
            .GroupBy(e => e.ClanId)
            .ToDictionary(g => g.Key, g => g.ToList());
    }

    private static JsonObject Record(ClanRow row, long rank, List<ClanEntryRow> members, List<ClanEntryRow>? requests)
    {
        var record = new JsonObject
        {
            ["clan_id"] = row.ClanId,
            ["clan_name"] = row.ClanName,
            ["clan_mark"] = JsonNode.Parse(row.ClanMark),
            ["clan_open"] = row.ClanOpen,
            ["clan_master_id"] = row.MasterId,
            ["clan_sub_master_id"] = row.SubMasterId,
            ["clan_members"] = EntryArray(members),
        };
        // Null leaves the key out, while an empty list is written as an empty array.
        if (requests is not null)
            record["clan_request_list"] = EntryArray(requests);
        record["clan_rank"] = rank;
        record["clan_point"] = row.Point;
        record["clan_description"] = row.Description;
        record["clan_notice"] = row.Notice;
        record["clan_joinup_notice"] = row.JoinupNotice;
        return record;
    }

    /// <summary>
    /// Keeps the order of the rows, so members appear in the order they joined.
    /// </summary>
    private static JsonArray EntryArray(List<ClanEntryRow> entries) =>
        new(entries.Select(e => (JsonNode?)new JsonObject { ["id"] = e.Uid, ["cpoint"] = e.Cpoint, ["timeStamep"] = e.TimeStamp }).ToArray());

    /// <summary>
    /// This UTC format has a fixed width, so the stored text sorts by time, which the created_at
    /// comparison in the ranking depends on.
    /// </summary>
    private string Now() => clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
}
