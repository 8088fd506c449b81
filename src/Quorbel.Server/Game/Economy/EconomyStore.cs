using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Quorbel.Server.Game.Shop;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Game.Economy;

/// <summary>
/// The server-held economy of an account. Every operation reads, checks and writes inside one job of
/// the write queue, with the account row locked for the job where nodes write side by side, and every
/// charge is one update that takes the price only while the balance covers it: two requests of one
/// player, on one node or on two, never both spend the same balance.
/// Rewards the client presents and then counts into its balances (chests, roulette, quests, match gold,
/// ads, gifts) are put aside as owed; a balance save may take up to what is owed and no more.
/// </summary>
public sealed class EconomyStore(IDbWriteQueue writes, IDbConnectionFactory connections)
{
    private static readonly string[] OwedColumns = ["owed_gold", "owed_gem", "owed_energy", "owed_gold_key"];

    public async Task<Wallet?> WalletAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<Row>(Row.Select, new { uid });
        return row?.Wallet;
    }

    /// <summary>
    /// A client's whole balances: stored when each lies between the server's balance and that balance
    /// plus what is owed, taking that much of the owed; otherwise nothing is stored. Returns whether it
    /// was stored and the server's balances afterwards; null for an unknown account.
    /// </summary>
    public Task<(bool Stored, Wallet Server)?> SaveBalancesAsync(string uid, Wallet claimed) =>
        writes.WriteAsync<(bool, Wallet)?>((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return null;
            }
            var server = row.Wallet;
            var owed = row.Owed;
            for (var i = 0; i < Wallet.Currencies.Length; i++)
            {
                var currency = Wallet.Currencies[i];
                if (claimed[currency] < server[currency] || claimed[currency] > Math.Min(Wallet.MaxBalance, server[currency] + owed[currency]))
                {
                    return (false, server);
                }
            }
            c.Execute(
                """
                UPDATE accounts SET gold = @Gold, gem = @Gem, energy = @Energy, gold_key = @GoldKey,
                    owed_gold = owed_gold - (@Gold - gold), owed_gem = owed_gem - (@Gem - gem),
                    owed_energy = owed_energy - (@Energy - energy), owed_gold_key = owed_gold_key - (@GoldKey - gold_key)
                WHERE uid = @uid
                """, new { uid, claimed.Gold, claimed.Gem, claimed.Energy, claimed.GoldKey }, t);
            return (true, claimed);
        });

    /// <summary>Counts everything still owed into the balances (at sign-in, so a reward whose save was lost is not lost).</summary>
    public async Task SettleOwedAsync(string uid)
    {
        // Most sign-ins owe nothing: a read finds that without a turn in the write queue, which every write shares.
        // Anything owed after this look is settled at the next sign-in, as if it had come just after the write.
        await using (var connection = await connections.OpenAsync())
        {
            if (await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM accounts WHERE uid = @uid AND (owed_gold > 0 OR owed_gem > 0 OR owed_energy > 0 OR owed_gold_key > 0)",
                new { uid }) == 0)
            {
                return;
            }
        }
        await writes.WriteAsync((c, t) => c.Execute(
            """
            UPDATE accounts SET gold = MIN(2147483647, gold + owed_gold), gem = MIN(2147483647, gem + owed_gem),
                energy = MIN(2147483647, energy + owed_energy), gold_key = MIN(2147483647, gold_key + owed_gold_key),
                owed_gold = 0, owed_gem = 0, owed_energy = 0, owed_gold_key = 0
            WHERE uid = @uid AND (owed_gold > 0 OR owed_gem > 0 OR owed_energy > 0 OR owed_gold_key > 0)
            """, new { uid }, t));
    }

    /// <summary>Buys a catalogue item at the price given (already in the currency's units) and equips what the client asked.</summary>
    public Task<(EconomyOutcome Outcome, bool IsNew)> BuyAsync(string uid, string category, int idx, long price, string currency, int glove, JsonObject skin) =>
        writes.WriteAsync((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return (EconomyOutcome.NoAccount, false);
            }
            var shop = row.ShopJson;
            var isNew = !Owns(shop, category, idx);
            if (isNew && row.Wallet[currency] < price)
            {
                return (EconomyOutcome.TooLittle, false);
            }
            if (isNew)
            {
                AddOwned(shop, category, idx);
            }
            if (!Owns(shop, "glove", glove) || !MayWear(c, t, shop, skin))
            {
                return (EconomyOutcome.Refused, false);
            }
            var paid = c.Execute(
                $"UPDATE accounts SET {Column(currency)} = {Column(currency)} - @price, shop = @shop, glove = @glove, skin = @skin WHERE uid = @uid AND {Column(currency)} >= @price",
                new { uid, price = isNew ? price : 0, shop = shop.ToJsonString(), glove, skin = skin.ToJsonString() }, t);
            return paid == 0 ? (EconomyOutcome.TooLittle, false) : (EconomyOutcome.Done, isNew);
        });

    /// <summary>Whether every item of the client's owned list is owned on the server; null for an unknown account.</summary>
    public async Task<bool?> OwnsAllAsync(string uid, JsonObject shop, CancellationToken cancellationToken = default)
    {
        await using var connection = await connections.OpenAsync(cancellationToken);
        var text = await connection.QuerySingleOrDefaultAsync<string?>("SELECT shop FROM accounts WHERE uid = @uid", new { uid });
        if (text is null)
        {
            return null;
        }
        var owned = JsonNode.Parse(text) as JsonObject ?? new JsonObject();
        return shop.All(p => p.Value is not JsonArray items || items.All(i => i is not null && Owns(owned, p.Key, (int)(Backend.GameJsonChecks.WholeNumber(i) ?? -1))));
    }

    /// <summary>
    /// Wears a glove and a look. Others see both (a glove's bonuses in matches, the look on cards and in rankings),
    /// so the glove must be owned and every part of the look owned or free; colours cost nothing.
    /// </summary>
    public Task<EconomyOutcome> EquipAsync(string uid, int glove, JsonObject skin) =>
        writes.WriteAsync((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return EconomyOutcome.NoAccount;
            }
            var shop = row.ShopJson;
            if (!Owns(shop, "glove", glove) || !MayWear(c, t, shop, skin))
            {
                return EconomyOutcome.Refused;
            }
            c.Execute("UPDATE accounts SET glove = @glove, skin = @skin WHERE uid = @uid", new { uid, glove, skin = skin.ToJsonString() }, t);
            return EconomyOutcome.Done;
        });

    /// <summary>Whether every numbered part of a look is owned, the category's default (item 0) or priced 0 in the shop.</summary>
    private static bool MayWear(DbConnection c, DbTransaction t, JsonObject shop, JsonObject skin)
    {
        foreach (var (key, value) in skin)
        {
            if (Backend.GameJsonChecks.SkinCategory(key) is not { } category)
            {
                continue;
            }
            var idx = (int)(Backend.GameJsonChecks.WholeNumber(value) ?? -1);
            if (idx == 0 || Owns(shop, category, idx))
            {
                continue;
            }
            if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM shop_items WHERE category = @category AND idx = @idx AND price = 0",
                    new { category, idx = (long)idx }, t) == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Opens a chest: "S" costs ten golden keys, "N" one chest the server granted. The drawn content is
    /// granted (currencies owed, items owned) in the same step. Null content with the reason otherwise.
    /// </summary>
    public Task<(EconomyOutcome Outcome, Chests.ChestReward? Reward)> OpenChestAsync(string uid, string chestType, Func<Chests.ChestReward> draw) =>
        writes.WriteAsync<(EconomyOutcome, Chests.ChestReward?)>((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return (EconomyOutcome.NoAccount, null);
            }
            if (chestType == "S" ? row.GoldKey < EconomyPrices.SpecialChestKeys : row.OwedChests < 1)
            {
                return (chestType == "S" ? EconomyOutcome.TooLittle : EconomyOutcome.Refused, null);
            }
            var paid = c.Execute(chestType == "S"
                    ? "UPDATE accounts SET gold_key = gold_key - @keys WHERE uid = @uid AND gold_key >= @keys"
                    : "UPDATE accounts SET owed_chests = owed_chests - 1 WHERE uid = @uid AND owed_chests >= 1",
                new { uid, keys = EconomyPrices.SpecialChestKeys }, t);
            if (paid == 0)
            {
                return (chestType == "S" ? EconomyOutcome.TooLittle : EconomyOutcome.Refused, null);
            }
            var reward = draw();
            Grant(c, t, uid, reward.Id, reward.Idx);
            return (EconomyOutcome.Done, reward);
        });

    /// <summary>A roulette spin, once per period: the drawn piece's reward is owed. Returns the piece.</summary>
    public Task<(EconomyOutcome Outcome, int Piece)> SpinAsync(string uid, long now, Func<int> draw, Func<int, (string Kind, int Value)> rewardOf) =>
        writes.WriteAsync((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return (EconomyOutcome.NoAccount, 0);
            }
            if (!EconomyTimers.IsDue(row.RouletteAt, now, EconomyTimers.RouletteSeconds))
            {
                return (EconomyOutcome.TooEarly, 0);
            }
            var piece = draw();
            var (kind, value) = rewardOf(piece);
            c.Execute("UPDATE accounts SET roulette_at = @now WHERE uid = @uid", new { uid, now }, t);
            Grant(c, t, uid, kind, value);
            return (EconomyOutcome.Done, piece);
        });

    /// <summary>A paid rewarded video: free gold is owed once per period, a doubled daily reward is remembered for the day's collection.</summary>
    public Task<EconomyOutcome> PayAdAsync(string uid, string rewardType, long now, Func<long, (string Kind, long Value)?> dailyGift) =>
        writes.WriteAsync((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return EconomyOutcome.NoAccount;
            }
            switch (rewardType)
            {
                case "free_gold":
                    if (!EconomyTimers.IsDue(row.FreeGoldAt, now, EconomyTimers.FreeGoldSeconds))
                    {
                        return EconomyOutcome.TooEarly;
                    }
                    c.Execute("UPDATE accounts SET free_gold_at = @now WHERE uid = @uid", new { uid, now }, t);
                    Grant(c, t, uid, "gold", EconomyTimers.FreeGoldAmount);
                    return EconomyOutcome.Done;
                case "double_daily_reward":
                    // The record may come in after the collection's save (both leave in the same moment): then the
                    // second half of the doubled gift is granted now.
                    if (row.DailySingle == 1 && dailyGift(row.Day) is { } gift)
                    {
                        c.Execute("UPDATE accounts SET daily_single = 0 WHERE uid = @uid", new { uid }, t);
                        Grant(c, t, uid, gift.Kind, gift.Value);
                    }
                    else
                    {
                        c.Execute("UPDATE accounts SET double_daily = 1 WHERE uid = @uid", new { uid }, t);
                    }
                    return EconomyOutcome.Done;
                default:
                    return EconomyOutcome.Refused;
            }
        });

    /// <summary>The lobby's timed gold, once per period.</summary>
    public Task<EconomyOutcome> TimeRewardAsync(string uid, long now) =>
        writes.WriteAsync((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return EconomyOutcome.NoAccount;
            }
            if (!EconomyTimers.IsDue(row.TimeRewardAt, now, EconomyTimers.TimeRewardSeconds))
            {
                return EconomyOutcome.TooEarly;
            }
            c.Execute("UPDATE accounts SET time_reward_at = @now WHERE uid = @uid", new { uid, now }, t);
            Grant(c, t, uid, "gold", EconomyTimers.TimeRewardAmount);
            return EconomyOutcome.Done;
        });

    /// <summary>Charges a price in one currency (a gift).</summary>
    public Task<EconomyOutcome> ChargeAsync(string uid, string currency, long price) =>
        writes.WriteAsync((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return EconomyOutcome.NoAccount;
            }
            if (row.Wallet[currency] < price)
            {
                return EconomyOutcome.TooLittle;
            }
            return c.Execute($"UPDATE accounts SET {Column(currency)} = {Column(currency)} - @price WHERE uid = @uid AND {Column(currency)} >= @price",
                new { uid, price }, t) == 0 ? EconomyOutcome.TooLittle : EconomyOutcome.Done;
        });

    /// <summary>A gold pack: its gems are charged now, its gold is owed until the credit is saved.</summary>
    public Task<EconomyOutcome> BuyGoldAsync(string uid, int gemPrice, int goldValue) =>
        writes.WriteAsync((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return EconomyOutcome.NoAccount;
            }
            if (row.Gem < gemPrice)
            {
                return EconomyOutcome.TooLittle;
            }
            if (c.Execute("UPDATE accounts SET gem = gem - @gemPrice WHERE uid = @uid AND gem >= @gemPrice", new { uid, gemPrice }, t) == 0)
            {
                return EconomyOutcome.TooLittle;
            }
            Grant(c, t, uid, "gold", goldValue);
            return EconomyOutcome.Done;
        });

    /// <summary>
    /// Stat upgrades: each stat may only rise, one energy per point, paid now. The stats the client
    /// already holds are a no-op; a fall or more points than the energy pays for is refused.
    /// </summary>
    public Task<EconomyOutcome> UpgradeAsync(string uid, JsonObject stats) =>
        writes.WriteAsync((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return EconomyOutcome.NoAccount;
            }
            var stored = JsonNode.Parse(row.Stats) as JsonObject ?? new JsonObject();
            long points = 0;
            foreach (var (key, value) in stats)
            {
                var before = Backend.GameJsonChecks.WholeNumber(stored[key]) ?? 0;
                if (Backend.GameJsonChecks.WholeNumber(value) is not { } after || after < before)
                {
                    return EconomyOutcome.Refused;
                }
                points += after - before;
            }
            if (points > row.Energy)
            {
                return EconomyOutcome.TooLittle;
            }
            return c.Execute("UPDATE accounts SET stats = @stats, energy = energy - @points WHERE uid = @uid AND energy >= @points",
                new { uid, stats = stats.ToJsonString(), points }, t) == 0 ? EconomyOutcome.TooLittle : EconomyOutcome.Done;
        });

    /// <summary>
    /// Stores the client's quest record. A quest reward marked collected for the first time is granted when the
    /// entry is done and its count reached the target; the calendar grants only today's gift (twice after a paid
    /// video). A collected mark is never taken back, and one the server did not grant is not stored.
    /// Collected marks are the server's: a record with fewer entries of a kind than the stored one (as far as the
    /// quest list still defines them) is refused, since storing it would drop marks and owe those rewards again;
    /// only the day change at sign-in starts the daily ones over.
    /// </summary>
    public Task<EconomyOutcome> SaveQuestAsync(string uid, JsonObject quest, JsonNode questList) =>
        writes.WriteAsync((c, t) =>
        {
            if (Load(c, t, uid) is not { } row)
            {
                return EconomyOutcome.NoAccount;
            }
            var stored = JsonNode.Parse(row.Quest) as JsonObject ?? new JsonObject();
            foreach (var (type, node) in quest)
            {
                var kept = Math.Min((stored[type] as JsonArray)?.Count ?? 0, (questList[type] as JsonArray)?.Count ?? 0);
                if (((JsonArray)node!).Count < kept)
                {
                    return EconomyOutcome.Refused;
                }
            }
            var usedDouble = false;
            var collectedSingle = false;
            foreach (var (type, node) in quest)
            {
                var entries = (JsonArray)node!;
                var definitions = questList[type] as JsonArray ?? [];
                for (var i = 0; i < entries.Count; i++)
                {
                    var entry = (JsonObject)entries[i]!;
                    var wasCollected = stored[type] is JsonArray old && old.ElementAtOrDefault(i) is JsonObject before && IsTrue(before["RewardDone"]);
                    if (wasCollected)
                    {
                        entry["QuestDone"] = true;
                        entry["RewardDone"] = true;
                        continue;
                    }
                    if (!IsTrue(entry["RewardDone"]))
                    {
                        continue;
                    }
                    var definition = definitions[i] as JsonObject ?? new JsonObject();
                    var due = type == "DailyReward"
                        ? i == row.Day
                        : IsTrue(entry["QuestDone"]) && (Backend.GameJsonChecks.WholeNumber(entry["ClearValue"]) ?? 0) >= (Backend.GameJsonChecks.WholeNumber(definition["QuestValue"]) ?? long.MaxValue);
                    if (!due)
                    {
                        entry["RewardDone"] = false;
                        continue;
                    }
                    var value = Backend.GameJsonChecks.WholeNumber(definition["RewardValue"]) ?? 0;
                    if (type == "DailyReward" && row.DoubleDaily == 1)
                    {
                        value *= 2;
                        usedDouble = true;
                    }
                    else if (type == "DailyReward")
                    {
                        collectedSingle = true;
                    }
                    Grant(c, t, uid, definition["RewardType"]?.GetValue<string>() ?? "", value);
                }
            }
            c.Execute(
                """
                UPDATE accounts SET quest = @quest, double_daily = CASE WHEN @usedDouble THEN 0 ELSE double_daily END,
                    daily_single = CASE WHEN @collectedSingle THEN 1 ELSE daily_single END
                WHERE uid = @uid
                """, new { uid, quest = quest.ToJsonString(), usedDouble, collectedSingle }, t);
            return EconomyOutcome.Done;
        });

    private static bool IsTrue(JsonNode? node) => node is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>Grants a reward the server decided in another operation of the same job (quests, mail).</summary>
    internal static void Grant(DbConnection c, DbTransaction t, string uid, string kind, long value)
    {
        if (Wallet.IsCurrency(kind))
        {
            var column = "owed_" + kind;
            c.Execute($"UPDATE accounts SET {column} = MIN(2147483647, {column} + @value) WHERE uid = @uid", new { uid, value = Math.Max(0, value) }, t);
        }
        else if (kind == "chest")
        {
            c.Execute("UPDATE accounts SET owed_chests = owed_chests + 1 WHERE uid = @uid", new { uid }, t);
        }
        else if (ShopCategories.IsCategory(kind))
        {
            var text = c.QuerySingle<string>("SELECT shop FROM accounts WHERE uid = @uid" + AccountRowLock.ForUpdate(c), new { uid }, t);
            var shop = JsonNode.Parse(text) as JsonObject ?? new JsonObject();
            if (AddOwned(shop, kind, (int)value))
            {
                c.Execute("UPDATE accounts SET shop = @shop WHERE uid = @uid", new { uid, shop = shop.ToJsonString() }, t);
            }
        }
    }

    /// <summary>The account's economy, its row locked until the job's transaction ends.</summary>
    internal static Row? Load(DbConnection c, DbTransaction t, string uid) =>
        c.QuerySingleOrDefault<Row>(Row.Select + AccountRowLock.ForUpdate(c), new { uid }, t);

    private static string Column(string currency) => Wallet.IsCurrency(currency) ? currency : throw new ArgumentOutOfRangeException(nameof(currency));

    internal static bool Owns(JsonObject shop, string category, int idx) =>
        shop[category] is JsonArray items && items.Any(i => Backend.GameJsonChecks.WholeNumber(i) == idx);

    private static bool AddOwned(JsonObject shop, string category, int idx)
    {
        if (Owns(shop, category, idx))
        {
            return false;
        }
        if (shop[category] is not JsonArray items)
        {
            items = new JsonArray();
            shop[category] = items;
        }
        items.Add(idx);
        return true;
    }

    internal sealed record Row
    {
        public const string Select =
            """
            SELECT gold AS Gold, gem AS Gem, energy AS Energy, gold_key AS GoldKey, owed_gold AS OwedGold, owed_gem AS OwedGem,
                owed_energy AS OwedEnergy, owed_gold_key AS OwedGoldKey, owed_chests AS OwedChests, shop AS Shop, stats AS Stats,
                free_gold_at AS FreeGoldAt, time_reward_at AS TimeRewardAt, roulette_at AS RouletteAt, double_daily AS DoubleDaily, daily_single AS DailySingle, day AS Day, quest AS Quest
            FROM accounts WHERE uid = @uid
            """;

        public long Gold { get; init; }
        public long Gem { get; init; }
        public long Energy { get; init; }
        public long GoldKey { get; init; }
        public long OwedGold { get; init; }
        public long OwedGem { get; init; }
        public long OwedEnergy { get; init; }
        public long OwedGoldKey { get; init; }
        public long OwedChests { get; init; }
        public string Shop { get; init; } = "{}";
        public string Stats { get; init; } = "{}";
        public string Quest { get; init; } = "{}";
        public long FreeGoldAt { get; init; }
        public long TimeRewardAt { get; init; }
        public long RouletteAt { get; init; }
        public long DoubleDaily { get; init; }
        public long DailySingle { get; init; }
        public long Day { get; init; }

        public Wallet Wallet => new(Gold, Gem, Energy, GoldKey);
        public Wallet Owed => new(OwedGold, OwedGem, OwedEnergy, OwedGoldKey);
        public JsonObject ShopJson => JsonNode.Parse(Shop) as JsonObject ?? new JsonObject();
    }
}
