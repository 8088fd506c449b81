using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Quorbel.Server.Game.Economy;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Game.Results;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Accounts;

public sealed class SqlGameAccountStore(IDbConnectionFactory connections, IDbWriteQueue writes, RankBoard board) : IGameAccountStore
{
    public async Task<int?> TierOfAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<int?>("SELECT tier FROM accounts WHERE uid = @uid", new { uid });
    }

    public Task<bool> ChargeDefeatAsync(string uid, Func<int, int> lossOfTier, long now, CancellationToken cancellationToken = default) =>
        // The write queue runs one write at a time, so the tier read and the update need no lock of their own.
        writes.WriteAsync((connection, transaction) =>
        {
            var tier = connection.QuerySingleOrDefault<int?>(
                "SELECT tier FROM accounts WHERE uid = @uid" + AccountRowLock.ForUpdate(connection), new { uid }, transaction);
            if (tier is null)
            {
                return false;
            }
            // The match now in progress is what a later report may be credited for, from the points it started with.
            connection.Execute(
                "UPDATE accounts SET match_started_at = @now, match_gpoint_base = gpoint, gpoint = MAX(0, gpoint - @loss) WHERE uid = @uid",
                new { uid, now, loss = lossOfTier(tier.Value) }, transaction);
            return true;
        });

    // The standing is taken from the order as caught up just before the write and stored by the same write, so a
    // credited report costs one durable commit, not two (the second had only stored the rank): the rank is the one
    // the player takes among everyone's committed points as of the report, as it was when it was taken just after.
    public async Task<(MatchCredit? Credit, StoredProfile Stored, Standing Standing)?> CreditMatchAsync(
        string uid, MatchReport report, bool? relayWin, bool offlineAllowed, long reportedGold, long now,
        Func<int, int> lossOfTier, Func<long, int> tierFor, CancellationToken cancellationToken = default)
    {
        await board.CatchUpAsync(cancellationToken);
        var decided = await writes.WriteAsync<(MatchCredit?, StoredProfile, Standing?)?>((connection, transaction) =>
        {
            var stored = connection.QuerySingleOrDefault<StoredProfile>(
                """
                SELECT gpoint AS Gpoint, exp AS Exp, level AS Level, tier AS Tier, win AS Win, per AS Perfect, combo AS Combo,
                    score AS Score, speed AS Speed, match_started_at AS MatchStartedAt, match_gpoint_base AS MatchGpointBase
                FROM accounts WHERE uid = @uid
                """ + AccountRowLock.ForUpdate(connection), new { uid }, transaction);
            if (stored is null)
            {
                return null;
            }
            var open = stored.MatchStartedAt != 0;
            // Offline there is no room record: a match must have started and lasted as long as one can.
            if (relayWin is null && (!offlineAllowed || !open || now - stored.MatchStartedAt < MatchRewardTable.MinimumMatchSeconds))
            {
                return (null, stored, null);
            }
            var gpointBase = open ? stored.MatchGpointBase : stored.Gpoint;
            var credit = MatchCredit.Decide(stored, report, relayWin, gpointBase, lossOfTier((int)stored.Tier), reportedGold, tierFor);
            var standing = StandingWith(uid, credit.Gpoint);
            connection.Execute(
                """
                UPDATE accounts SET tier = @Tier, level = @Level, exp = @Exp, gpoint = @Gpoint, per = @Perfect, speed = @Speed,
                    score = @Score, combo = @Combo, win = @Win, total_play = total_play + 1, match_started_at = 0,
                    clan_point_open = 1, clan_point = @PointChange,
                    owed_gold = MIN(2147483647, owed_gold + @Gold), owed_energy = MIN(2147483647, owed_energy + @Energy),
                    rank = @Rank, rank_per = @Percent
                WHERE uid = @uid
                """,
                new { uid, credit.Tier, credit.Level, credit.Exp, credit.Gpoint, credit.Perfect, credit.Speed, credit.Score, credit.Combo,
                    credit.Win, credit.PointChange, credit.Gold, Energy = credit.LevelledUp ? 1 : 0, standing.Rank, standing.Percent },
                transaction);
            return (credit, stored, standing);
        });
        if (decided is not var (madeCredit, storedProfile, madeStanding))
        {
            return null;
        }
        return (madeCredit, storedProfile, madeStanding ?? StandingWith(uid, storedProfile.Gpoint));
    }

    /// <summary>The player's standing by points with <paramref name="points"/>, whatever the order still holds for the player.</summary>
    private Standing StandingWith(string uid, long points)
    {
        var (better, total) = board.CountBetterThan(RankMeasure.Points, RankKey.Of(RankMeasure.Points, new RankValues(points, 0, 0, 0, 0)), uid);
        return new Standing(better + 1, better + 1, total);
    }

    /// <summary>Takes the points of the last credited match for the clan, once; null when there is none to take.</summary>
    public Task<int?> TakeClanPointAsync(string uid, CancellationToken cancellationToken = default) =>
        writes.WriteAsync((connection, transaction) =>
        {
            var point = connection.QuerySingleOrDefault<int?>(
                "SELECT clan_point FROM accounts WHERE uid = @uid AND clan_point_open = 1", new { uid }, transaction);
            // Taken once: another node may be taking the same points.
            return point is not null
                && connection.Execute("UPDATE accounts SET clan_point_open = 0 WHERE uid = @uid AND clan_point_open = 1", new { uid }, transaction) == 1
                ? point
                : null;
        });

    public Task<bool> SaveBalancesAsync(string uid, long gold, long gem, long energy, long goldKey, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET gold = @gold, gem = @gem, energy = @energy, gold_key = @goldKey WHERE uid = @uid",
            new { uid, gold = Wallet.Clamp(gold), gem = Wallet.Clamp(gem), energy = Wallet.Clamp(energy), goldKey = Wallet.Clamp(goldKey) }, cancellationToken);

    public Task<bool> SaveEquipmentAsync(string uid, int glove, JsonObject skin, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET glove = @glove, skin = @skin WHERE uid = @uid",
            new { uid, glove, skin = skin.ToJsonString() }, cancellationToken);

    // Read by position with typed getters (every column is NOT NULL text, integer or real on both stores): mapping
    // by name boxed each value of every card opened.
    public async Task<PublicProfile?> PublicProfileAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText =
            """
            SELECT uid, nick, nick_color, skin, clan, stats, msg, gpoint, spoint, total_play, win, speed, combo,
                per, score, request_on, flag, exp, level, tier, glove, good
            FROM accounts WHERE uid = @uid
            """;
        var parameter = command.CreateParameter();
        parameter.ParameterName = "uid";
        parameter.Value = uid;
        command.Parameters.Add(parameter);
        await using var r = await command.ExecuteReaderAsync(cancellationToken);
        if (!await r.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new PublicProfile
        {
            Uid = r.GetString(0), Nick = r.GetString(1), NickColor = r.GetString(2), Skin = r.GetString(3), Clan = r.GetString(4),
            Stats = r.GetString(5), Msg = r.GetString(6), Gpoint = r.GetInt64(7), Spoint = r.GetInt64(8), TotalPlay = r.GetInt64(9),
            Win = r.GetInt64(10), Speed = r.GetDouble(11), Combo = r.GetInt64(12), Per = r.GetInt64(13), Score = r.GetInt64(14),
            RequestOn = r.GetInt64(15), Flag = r.GetInt64(16), Exp = r.GetInt64(17), Level = r.GetInt64(18), Tier = r.GetInt64(19),
            Glove = r.GetInt64(20), Good = r.GetInt64(21),
        };
    }

    public async Task<string?> FindUidByNickAsync(string nick, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        return await connection.QueryFirstOrDefaultAsync<string?>("SELECT uid FROM accounts WHERE nick = @nick ORDER BY uid LIMIT 1", new { nick });
    }

    // The liker's list decides whether the friend's count moves: it is read with the liker's row locked inside one
    // job of the write queue, so two likes at once (one node or two) never both find the friend missing from it.
    // Both rows are locked in one order, so two players liking each other on two nodes do not deadlock.
    public Task<bool?> SetLikeAsync(string uid, string friendUid, bool liked, CancellationToken cancellationToken = default) =>
        writes.WriteAsync<bool?>((connection, transaction) =>
        {
            var rows = connection.Query<(string Uid, string MyGood)>(
                "SELECT uid, my_good FROM accounts WHERE uid IN (@uid, @friendUid) ORDER BY uid" + AccountRowLock.ForUpdate(connection),
                new { uid, friendUid }, transaction).ToList();
            var listText = rows.Where(r => r.Uid == uid).Select(r => r.MyGood).FirstOrDefault();
            if (listText is null || !rows.Any(r => r.Uid == friendUid))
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
                connection.Execute(
                    liked ? "UPDATE accounts SET good = good + 1 WHERE uid = @friendUid"
                          : "UPDATE accounts SET good = MAX(0, good - 1) WHERE uid = @friendUid",
                    new { friendUid }, transaction);
                connection.Execute(
                    "UPDATE accounts SET my_good = @list WHERE uid = @uid",
                    new { uid, list = new JsonArray(list.Select(id => (JsonNode?)JsonValue.Create(id)).ToArray()).ToJsonString() },
                    transaction);
            }
            return true;
        });

    public Task<bool> SaveMessageAsync(string uid, string message, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET msg = @message WHERE uid = @uid", new { uid, message }, cancellationToken);

    public Task<bool> SavePushOnAsync(string uid, bool on, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET push_on = @on WHERE uid = @uid", new { uid, on = on ? 1 : 0 }, cancellationToken);

    public Task<bool> SaveRequestOnAsync(string uid, bool on, CancellationToken cancellationToken = default) =>
        UpdateAsync("UPDATE accounts SET request_on = @on WHERE uid = @uid", new { uid, on = on ? 1 : 0 }, cancellationToken);

    public Task<EconomyOutcome> SaveNickColorAsync(string uid, string nickColor, int price, CancellationToken cancellationToken = default) =>
        writes.WriteAsync((connection, transaction) =>
        {
            if (connection.Execute("UPDATE accounts SET nick_color = @nickColor, gem = gem - @price WHERE uid = @uid AND gem >= @price",
                    new { uid, nickColor, price }, transaction) == 1)
            {
                return EconomyOutcome.Done;
            }
            return connection.ExecuteScalar<long>("SELECT COUNT(*) FROM accounts WHERE uid = @uid", new { uid }, transaction) == 0
                ? EconomyOutcome.NoAccount
                : EconomyOutcome.TooLittle;
        });

    public async Task<NickChange> ChangeNickAsync(string uid, string nick, string nickKey, int flag, int price, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var owner = await connection.QueryFirstOrDefaultAsync<string?>(
            "SELECT uid FROM accounts WHERE nick_key = @nickKey", new { nickKey }, transaction);
        if (owner is not null && owner != uid)
        {
            return NickChange.Taken;
        }
        var current = await connection.QuerySingleOrDefaultAsync<(string NickKey, long Gem)?>(
            "SELECT nick_key AS NickKey, gem AS Gem FROM accounts WHERE uid = @uid", new { uid }, transaction);
        if (current is not { } account)
        {
            return NickChange.NoAccount;
        }
        // Only a new name is paid for; the flag and the letter case of the same name change for free.
        price = account.NickKey == nickKey ? 0 : price;
        if (account.Gem < price)
        {
            return NickChange.TooLittle;
        }
        int changed;
        try
        {
            // The balance is checked again in the write: where transactions run side by side (PostgreSQL)
            // another spend can come between the read above and this statement.
            changed = await connection.ExecuteAsync(
                "UPDATE accounts SET nick = @nick, nick_key = @nickKey, flag = @flag, gem = gem - @price WHERE uid = @uid AND gem >= @price",
                new { uid, nick, nickKey, flag, price }, transaction);
        }
        catch (DbException e) when (StorageErrors.IsConstraintViolation(e))
        {
            // Likewise another account can take the name after the check above.
            return NickChange.Taken;
        }
        if (changed == 0)
        {
            return NickChange.TooLittle;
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
