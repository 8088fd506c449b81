using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Accounts;

public sealed class SqlGameAccountStore(IDbConnectionFactory connections, IDbWriteQueue writes, RankBoard board) : IGameAccountStore
{
    public async Task<int?> TierOfAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<int?>("SELECT tier FROM accounts WHERE uid = @uid", new { uid });
    }

    public Task<bool> ChargeDefeatAsync(string uid, Func<int, int> lossOfTier, CancellationToken cancellationToken = default) =>
        // The write queue runs one write at a time, so the tier read and the update need no lock of their own.
        writes.WriteAsync((connection, transaction) =>
        {
            var tier = connection.QuerySingleOrDefault<int?>("SELECT tier FROM accounts WHERE uid = @uid", new { uid }, transaction);
            if (tier is null)
            {
                return false;
            }
            connection.Execute("UPDATE accounts SET gpoint = MAX(0, gpoint - @loss) WHERE uid = @uid",
                new { uid, loss = lossOfTier(tier.Value) }, transaction);
            return true;
        });

    public async Task<(long Rank, long TotalPlayers)?> SaveMatchAsync(string uid, MatchReport report, int tier, CancellationToken cancellationToken = default)
    {
        // The rank is counted before the write, from the maintained points order, so concurrent reports
        // queue only for the one UPDATE: the players other than this one with more points than reported.
        await board.CatchUpAsync(cancellationToken);
        var key = RankKey.Of(RankMeasure.Points, new RankValues(report.Gpoint, 0, 0, 0, 0));
        var better = board.CountBetter(RankMeasure.Points, key);
        if (board.ValuesOf(uid) is { } mine && mine.Gpoint > report.Gpoint)
        {
            better--;
        }
        var total = board.Count;
        var standing = new Standing(better + 1, better + 1, total);
        var changed = await writes.WriteAsync((connection, transaction) => connection.Execute(
            """
            UPDATE accounts SET tier = @tier, level = @Level, exp = @Exp, gpoint = @Gpoint, spoint = @Spoint,
                per = @Perfect, speed = @Speed, score = MAX(score, @Score), combo = @Combo, win = @Win,
                total_play = total_play + 1, rank = @Rank, rank_per = @Percent
            WHERE uid = @uid
            """,
            new { uid, tier, report.Level, report.Exp, report.Gpoint, report.Spoint, report.Perfect, report.Speed, report.Score, report.Combo, report.Win,
                standing.Rank, standing.Percent },
            transaction));
        return changed == 0 ? null : (standing.Rank, total);
    }

    public Task<bool> SaveBalancesAsync(string uid, long gold, long gem, long energy, long goldKey, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET gold = @gold, gem = @gem, energy = @energy, gold_key = @goldKey WHERE uid = @uid",
            new { uid, gold, gem, energy, goldKey }, cancellationToken);

    public async Task<JsonObject?> ShopOfAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        var text = await connection.QuerySingleOrDefaultAsync<string?>("SELECT shop FROM accounts WHERE uid = @uid", new { uid });
        return text is null ? null : JsonNode.Parse(text) as JsonObject ?? new JsonObject();
    }

    public Task<bool> SaveEquipmentAsync(string uid, int glove, JsonObject skin, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET glove = @glove, skin = @skin WHERE uid = @uid",
            new { uid, glove, skin = skin.ToJsonString() }, cancellationToken);

    public Task<bool> SaveShopAsync(string uid, JsonObject shop, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET shop = @shop WHERE uid = @uid", new { uid, shop = shop.ToJsonString() }, cancellationToken);

    public Task<bool> SaveStatsAsync(string uid, JsonObject stats, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET stats = @stats WHERE uid = @uid", new { uid, stats = stats.ToJsonString() }, cancellationToken);

    public Task<bool> SaveQuestAsync(string uid, JsonObject quest, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET quest = @quest WHERE uid = @uid", new { uid, quest = quest.ToJsonString() }, cancellationToken);

    public async Task<PublicProfile?> PublicProfileAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<PublicProfile>(
            """
            SELECT uid AS Uid, nick AS Nick, nick_color AS NickColor, skin AS Skin, clan AS Clan, stats AS Stats, msg AS Msg,
                gpoint AS Gpoint, spoint AS Spoint, total_play AS TotalPlay, win AS Win, speed AS Speed, combo AS Combo,
                per AS Per, score AS Score, request_on AS RequestOn, flag AS Flag, exp AS Exp, level AS Level, tier AS Tier,
                glove AS Glove, good AS Good
            FROM accounts WHERE uid = @uid
            """, new { uid });
    }

    public async Task<string?> FindUidByNickAsync(string nick, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.QueryFirstOrDefaultAsync<string?>("SELECT uid FROM accounts WHERE nick = @nick ORDER BY uid LIMIT 1", new { nick });
    }

    public async Task<bool?> SetLikeAsync(string uid, string friendUid, bool liked, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var listText = await connection.QuerySingleOrDefaultAsync<string?>(
            "SELECT my_good FROM accounts WHERE uid = @uid", new { uid }, transaction);
        var friendExists = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM accounts WHERE uid = @friendUid", new { friendUid }, transaction);
        if (listText is null || friendExists == 0)
        {
            return null;
        }
        var list = (JsonNode.Parse(listText) as JsonArray)?
            .Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null)
            .OfType<string>()
            .ToList() ?? [];
        var had = list.Contains(friendUid);
        if (had != liked)
        {
            if (liked)
            {
                list.Add(friendUid);
            }
            else
            {
                list.RemoveAll(id => id == friendUid);
            }
            await connection.ExecuteAsync(
                liked ? "UPDATE accounts SET good = good + 1 WHERE uid = @friendUid"
                      : "UPDATE accounts SET good = MAX(0, good - 1) WHERE uid = @friendUid",
                new { friendUid }, transaction);
            await connection.ExecuteAsync(
                "UPDATE accounts SET my_good = @list WHERE uid = @uid",
                new { uid, list = new JsonArray(list.Select(id => (JsonNode?)JsonValue.Create(id)).ToArray()).ToJsonString() },
                transaction);
        }
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    public Task<bool> SaveMessageAsync(string uid, string message, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET msg = @message WHERE uid = @uid", new { uid, message }, cancellationToken);

    public Task<bool> SavePushOnAsync(string uid, bool on, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET push_on = @on WHERE uid = @uid", new { uid, on = on ? 1 : 0 }, cancellationToken);

    public Task<bool> SaveRequestOnAsync(string uid, bool on, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET request_on = @on WHERE uid = @uid", new { uid, on = on ? 1 : 0 }, cancellationToken);

    public Task<bool> SaveNickColorAsync(string uid, string nickColor, long gem, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET nick_color = @nickColor, gem = @gem WHERE uid = @uid", new { uid, nickColor, gem }, cancellationToken);

    public async Task<NickChange> ChangeNickAsync(string uid, string nick, string nickKey, int flag, long? gem, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var owner = await connection.QueryFirstOrDefaultAsync<string?>(
            "SELECT uid FROM accounts WHERE nick_key = @nickKey", new { nickKey }, transaction);
        if (owner is not null && owner != uid)
        {
            return NickChange.Taken;
        }
        int changed;
        try
        {
            changed = await connection.ExecuteAsync(
                "UPDATE accounts SET nick = @nick, nick_key = @nickKey, flag = @flag, gem = COALESCE(@gem, gem) WHERE uid = @uid",
                new { uid, nick, nickKey, flag, gem }, transaction);
        }
        catch (DbException e) when (StorageErrors.IsConstraintViolation(e))
        {
            // Where transactions run side by side (PostgreSQL), another account can take the name after the check above.
            return NickChange.Taken;
        }
        if (changed == 0)
        {
            return NickChange.NoAccount;
        }
        await transaction.CommitAsync(cancellationToken);
        return NickChange.Changed;
    }

    public async Task<bool> NickKeyTakenAsync(string nickKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE nick_key = @nickKey", new { nickKey }) > 0;
    }

    public async Task<bool> IsAdminAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE uid = @uid AND admin = 1", new { uid }) > 0;
    }

    public async Task SyncAdminsAsync(IReadOnlyCollection<string> adminUids, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await connection.ExecuteAsync("UPDATE accounts SET admin = 0 WHERE admin <> 0", transaction: transaction);
        foreach (var uid in adminUids)
        {
            await connection.ExecuteAsync("UPDATE accounts SET admin = 1 WHERE uid = @uid", new { uid }, transaction);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    private async Task<bool> UpdateAsync(string sql, object parameters, CancellationToken cancellationToken)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.ExecuteAsync(sql, parameters) > 0;
    }
}
