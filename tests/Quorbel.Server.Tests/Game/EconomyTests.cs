/*
 * Tests the economy endpoints with requests a modified client could send, and checks what the
 * server stores, owes and answers. Each test starts its own server on Storage and shares no state
 * with the others. Many rewards are first recorded as owed: a SaveGoods post that raises the
 * balances by that amount collects them, and a sign-in pays whatever is left. Reading a player's
 * record signs in, so tests that depend on unpaid rewards use WalletAsync or SQL and leave
 * RecordAsync until later.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Game.Economy;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Game;

/// <summary>The server is the authority for balances, items and results: what a hostile client asks for is refused or corrected.</summary>
public class EconomyTests
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    private const string SaveGoods = "Quorbel_24/Shop/SaveGoods_v2.php";
    private const string Huge = "9223372036854775807";

    /// <summary>
    /// A save carries whole balances, not differences, so a caller has to add a reward to the
    /// current value itself.
    /// </summary>
    private static (string, string)[] Balances(Player p, long gold, long gem, long energy, long goldKey) =>
        [("id", p.Id), ("gold", Text(gold)), ("gem", Text(gem)), ("energy", Text(energy)), ("gold_key", Text(goldKey))];

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored balances, read without signing in (a sign-in pays what is still owed).</summary>
    private static async Task<(long Gold, long Gem, long Energy, long GoldKey)> WalletAsync(GameServer server, Player p)
    {
        var w = (await server.Services.GetRequiredService<EconomyStore>().WalletAsync(p.Id))!;
        return (w.Gold, w.Gem, w.Energy, w.GoldKey);
    }

    /// <summary>Saves the balances raised by the given amounts, as a client does after counting a reward in.</summary>
    private static async Task<string> ClaimAsync(GameServer server, Player p, long gold = 0, long gem = 0, long energy = 0, long goldKey = 0)
    {
        // The stored wallet is the starting point, so the amounts passed are exactly what is
        // claimed: with 5000 gold stored, gold: 1 posts 5001. The answer is "success" when owed
        // rewards cover the rise, or else a JSON object with the server's balances.
        var w = await WalletAsync(server, p);
        return await p.OkAsync(SaveGoods, Balances(p, w.Gold + gold, w.Gem + gem, w.Energy + energy, w.GoldKey + goldKey));
    }

    /// <summary>
    /// Each row is one hostile request. Name labels the case and finds it again, Arrange brings the
    /// account into the needed state, and Act sends the request. Answer is the required start of a
    /// 200 body, where "{" stands for corrected balances in JSON; null means that the request must
    /// fail with 400.
    /// </summary>
    private static readonly (string Name, Func<GameServer, Player, Task> Arrange, Func<Player, Task<(HttpStatusCode, string)>> Act, string? Answer)[] Hostile =
    [
        ("balances of 2^63-1", (_, _) => Task.CompletedTask,
            p => p.PostAsync(SaveGoods, ("id", p.Id), ("gold", Huge), ("gem", Huge), ("energy", Huge), ("gold_key", Huge)), "{"),
        ("gold above what the client reads as 32 bits", (_, _) => Task.CompletedTask,
            p => p.PostAsync(SaveGoods, ("id", p.Id), ("gold", "3000000000"), ("gem", "50"), ("energy", "10"), ("gold_key", "0")), "{"),
        ("one gold more than granted", (_, _) => Task.CompletedTask,
            p => p.PostAsync(SaveGoods, ("id", p.Id), ("gold", "5001"), ("gem", "50"), ("energy", "10"), ("gold_key", "0")), "{"),
        ("a result with no match played", (_, _) => Task.CompletedTask,
            p => p.PostAsync("Quorbel_24/Game/GameOver_v3.php", ("id", p.Id), ("tier", "0"), ("level", "1000000"), ("exp", "0"),
                ("gpoint", Huge), ("spoint", "0"), ("perfect", "1"), ("speed", "0.01"), ("score", "1"), ("combo", "9"), ("win", "1"), ("gold", "999999")), "{"),
        ("a result reported before an offline match could end", async (s, p) =>
            {
                // The server's clock moves on by just five seconds after this call, too little for
                // the win that Act then reports. No real time is spent waiting.
                await p.OkAsync("Quorbel_24/Game/GamePenalty.php", ("id", p.Id));
                s.Clock.Advance(TimeSpan.FromSeconds(5));
            },
            p => p.PostAsync("Quorbel_24/Game/GameOver_v3.php", ("id", p.Id), ("tier", "10"), ("level", "1"), ("exp", "60"),
                ("gpoint", "100"), ("spoint", "0"), ("perfect", "0"), ("speed", "0.5"), ("score", "120"), ("combo", "1"), ("win", "1"), ("gold", "40")), "{"),
        ("all four stats at 1,000,000", (_, _) => Task.CompletedTask,
            p => p.PostAsync("Quorbel_24/Game/Upgrade.php", ("id", p.Id), ("stats", """{"attack":1000000,"hp":1000000,"def":1000000,"critical":1000000}""")), "lack"),
        ("a stat lowered to pay for another", (_, _) => Task.CompletedTask,
            p => p.PostAsync("Quorbel_24/Game/Upgrade.php", ("id", p.Id), ("stats", """{"attack":20,"hp":290,"def":0,"critical":5}""")), "refused"),
        ("every catalogue item saved as owned", (_, _) => Task.CompletedTask,
            p => p.PostAsync("Quorbel_24/Shop/SaveShopDB.php", ("id", p.Id), ("shop", """{"glove":[0,1,2,3,4,5],"hair":[0,1,2,3,4,5],"pet":[0,1,2,3,4,5]}""")), "refused"),
        ("an item bought with no money", (s, p) => s.SqlAsync("UPDATE accounts SET gold = 0, gem = 0 WHERE uid = @uid", new { uid = p.Id }),
            p => p.PostAsync("Quorbel_24/Shop/BuyItem_v2.php", ("id", p.Id), ("glove", "5"), ("skin", "{}"), ("shop_data", """{"glove":[0,5]}"""),
                ("data_type", "glove"), ("idx", "5")), "lack"),
        ("a special chest without keys", (_, _) => Task.CompletedTask, p => p.PostAsync("Quorbel_24/Shop/OpenChest.php", ("chest_type", "S")), "lack"),
        ("a normal chest nobody granted", (_, _) => Task.CompletedTask, p => p.PostAsync("Quorbel_24/Shop/OpenChest.php", ("chest_type", "N")), "refused"),
        ("a second roulette spin before its timer", (_, p) => p.OkAsync("Quorbel_24/Event/Roulette.php", ("id", p.Id)),
            p => p.PostAsync("Quorbel_24/Event/Roulette.php", ("id", p.Id)), "too_early"),
        ("a second timed gold before its timer", (_, p) => p.OkAsync("Quorbel_24/Event/TimeReward.php", ("id", p.Id)),
            p => p.PostAsync("Quorbel_24/Event/TimeReward.php", ("id", p.Id)), "too_early"),
        ("a gold pack without the gems", (s, p) => s.SqlAsync("UPDATE accounts SET gem = 9 WHERE uid = @uid", new { uid = p.Id }),
            p => p.PostAsync("Quorbel_24/Shop/BuyGold.php", ("id", p.Id), ("index", "0")), "lack"),
        ("a new nickname with too few gems", (s, p) => s.SqlAsync("UPDATE accounts SET gem = 29 WHERE uid = @uid", new { uid = p.Id }),
            p => p.PostAsync("Quorbel_24/Setting/ChangeInfo.php", ("id", p.Id), ("change_nick", "부자"), ("flag", "1"), ("gem", Huge)), "lack"),
        ("a nickname colour with too few gems", (s, p) => s.SqlAsync("UPDATE accounts SET gem = 29 WHERE uid = @uid", new { uid = p.Id }),
            p => p.PostAsync("Quorbel_24/Setting/ChangeNickColor.php", ("id", p.Id), ("nick_color", "#FF0000"), ("gem", Huge)), "lack"),
        ("a gift with too little gold", (s, p) => s.SqlAsync("UPDATE accounts SET gold = 0, gem = 0 WHERE uid = @uid", new { uid = p.Id }),
            p => p.PostAsync("Quorbel_24/Shop/SendGift.php", ("id", p.Id), ("gift_id", "seed000000"), ("data_type", "hair"), ("idx", "4"),
                ("title", "t"), ("body", "b")), "lack"),
        ("a quest record with a key the quests do not define", (_, _) => Task.CompletedTask,
            p => p.PostAsync("Quorbel_24/Quest/UpdateQuest.php", ("id", p.Id),
                ("quest", """{"DailyQuest":[],"MainQuest":[],"DailyReward":[],"Gold":[1]}""")), null),
        ("a quest entry with a key of its own", (_, _) => Task.CompletedTask,
            p => p.PostAsync("Quorbel_24/Quest/UpdateQuest.php", ("id", p.Id),
                ("quest", """{"DailyQuest":[{"ClearValue":0,"QuestDone":false,"RewardDone":false,"Bonus":5}],"MainQuest":[],"DailyReward":[]}""")), null),
    ];

    /// <summary>
    /// Just the names go to xUnit. Strings can be serialised, so each case is listed and run under
    /// its own name, which the delegates would not allow.
    /// </summary>
    public static TheoryData<string> HostileCases => new(Hostile.Select(h => h.Name));

    [StoreTheory]
    [MemberData(nameof(HostileCases))]
    public async Task A_hostile_request_is_refused_or_corrected_and_changes_nothing(string name)
    {
        // Single throws when two rows share a name, so a new row needs a unique one.
        var (_, arrange, act, answer) = Hostile.Single(h => h.Name == name);
        await using var server = await GameServer.StartAsync(Storage);
        // The gift row addresses seed000000, so another account is seeded before the request is
        // sent.
        await server.SeedAsync(1, _ => (0, 0, 0, 0));
        var me = await server.NewPlayerAsync();
        await arrange(server, me);
        // The snapshot comes after Arrange, since spending gems or spinning the wheel there is a
        // legitimate change and must not count against the request.
        var before = await me.StoredStateAsync();

        var (status, body) = await act(me);

        if (answer is null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, status);
        }
        else
        {
            Assert.Equal(HttpStatusCode.OK, status);
            // A prefix is enough: "{" accepts the corrected balances whatever their values, while
            // the stored state below proves that they did not move.
            Assert.StartsWith(answer, body);
        }
        // Nothing was stored and nothing was granted: a later save claiming one gold more is still corrected.
        Assert.Equal(before, await me.StoredStateAsync());
        Assert.StartsWith("{", await ClaimAsync(server, me, gold: 1));
        // The save on the line before was itself a claim without cover, so the state is compared
        // once more to show that it stored nothing either.
        Assert.Equal(before, await me.StoredStateAsync());
    }

    [StoreFact]
    public async Task A_refused_save_answers_the_server_balances_and_a_forged_reward_mail_pays_nothing()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        // 3,000,000,000 is above 2,147,483,647, the largest signed 32-bit value, and far above the
        // gold this account holds.
        var answer = JsonNode.Parse(await me.OkAsync(SaveGoods, Balances(me, 3_000_000_000, 50, 10, 0)))!;
        // These are the balances of a new account. The refusal returns all four, so a client can
        // replace its wrong figures from the answer.
        Assert.Equal("""{"gold":5000,"gem":50,"energy":10,"gold_key":0}""", answer.ToJsonString());

        // A player's mail may not carry a reward, its owner may not write mails into its own mailbox, and a claim with no granted mail pays nothing.
        var friend = await server.NewPlayerAsync();
        var database = server.Services.GetRequiredService<RealtimeDatabase>();
        // Opens a database session that acts as this player, so the writes below go through the
        // same rules as a client's; incoming events are ignored.
        using var writer = database.Connect(me.Id, _ => { });
        // With two dollar signs single braces are plain JSON, and the double ones insert the
        // recipient and the sender.
        string Forged(string to) => $$"""{"recipient_id":"{{to}}","sender_id":"{{me.Id}}","mail_type":"reward","title":"t","body":"b","reward_type":"gem","reward_value":100000,"reward_title":"x","reward_done":false,"read":false,"timeStamp":1}""";
        Assert.False(writer.Push(new RtdbPushRequest("MailList/" + friend.Id, Forged(friend.Id))).Ok);
        var forged = Forged(me.Id);
        // Replaces the whole of the player's own mailbox with one mail already marked as claimed,
        // the shortest way to a reward if the write were allowed.
        Assert.False(writer.Set(new RtdbSetRequest("MailList/" + me.Id, $$"""{"k1":{{forged.Replace("\"reward_done\":false", "\"reward_done\":true")}}}""")).Ok);
        Assert.StartsWith("{", await ClaimAsync(server, me, gem: 100000));
        // The wallet still holds the starting balances, so neither forged mail nor the 100,000 gem
        // claim left a trace.
        Assert.Equal((5000L, 50L, 10L, 0L), await WalletAsync(server, me));
    }

    [StoreFact]
    public async Task Rewards_the_server_granted_are_taken_by_the_saves_that_count_them_in_once()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        // Ten keys pay for one special chest, and the round gem figure makes the price of the pack
        // easy to read off below.
        await server.SqlAsync("UPDATE accounts SET gold_key = 10, gem = 100 WHERE uid = @uid", new { uid = me.Id });

        // A gold pack charges its gems at once; its gold waits for the credit's save.
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Shop/BuyGold.php", ("id", me.Id), ("index", "0")));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Event/TimeReward.php", ("id", me.Id)));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/SYSTEM/Reward_Rec.php", ("id", me.Id), ("content", "success! - RewardType is : free_gold os : Android")));
        // A second free-gold video inside its 300 s pays nothing more.
        Assert.Equal("success", await me.OkAsync("Quorbel_24/SYSTEM/Reward_Rec.php", ("id", me.Id), ("content", "success! - RewardType is : free_gold os : Android")));
        // The wallet is read from the store because a sign-in would pay the three rewards at once
        // and leave nothing for the saves to collect.
        var w = await WalletAsync(server, me);
        // The pack took 10 of the 100 gems at once, although its gold has not been credited yet.
        Assert.Equal(90, w.Gem);
        // 1,000 (pack) + 500 (timed) + 1,000 (free gold), counted in by two saves as two credits would.
        Assert.Equal("success", await me.OkAsync(SaveGoods, Balances(me, w.Gold + 1500, w.Gem, w.Energy, w.GoldKey)));
        // Both saves count from the same w, so the second posts 2500 above the start and collects
        // the last 1000. Posting w.Gold + 1000 here would lower the balance.
        Assert.Equal("success", await me.OkAsync(SaveGoods, Balances(me, w.Gold + 2500, w.Gem, w.Energy, w.GoldKey)));
        // The 2500 owed are used up, so even one gold more is answered with the server's balances.
        Assert.StartsWith("{", await ClaimAsync(server, me, gold: 1));

        // The special chest takes ten keys and grants what it drew.
        var chest = (await me.JsonAsync("Quorbel_24/Shop/OpenChest.php", ("chest_type", "S"))).AsObject();
        // The answer's id names the kind of reward. For a currency idx is the amount; for anything
        // else it is the item's index.
        var kind = chest["id"]!.GetValue<string>();
        var value = chest["idx"]!.GetValue<int>();
        // Reading the record signs in, so a currency drawn from the chest is already paid in these
        // figures.
        var record = await me.RecordAsync();
        if (kind is "gold" or "gem" or "energy" or "gold_key")
        {
            // Unclaimed rewards are paid at the next sign-in, so none is lost when its save is.
            Assert.Equal(w.GoldKey - 10 + (kind == "gold_key" ? value : 0), record["gold_key"]!.GetValue<long>());
        }
        else
        {
            // An item needs no collecting save: it must be in the owned list of its kind as soon
            // as the chest is open.
            Assert.Contains(value, record["shop"]![kind]!.AsArray().Select(n => n!.GetValue<int>()));
            Assert.Equal(w.GoldKey - 10, record["gold_key"]!.GetValue<long>());
        }

        // A spin grants its piece; the next spin waits for the wheel's timer on the server's clock.
        var piece = int.Parse(await me.OkAsync("Quorbel_24/Event/Roulette.php", ("id", me.Id)), CultureInfo.InvariantCulture);
        // The spin answers with an index into the wheel's pieces, and that entry gives the kind
        // and amount to claim.
        var prize = Quorbel.Protocol.Roulette.RouletteWheel.Pieces[piece];
        // ClaimAsync reads the wallet afresh, which matters because the sign-in above may have
        // raised it. The last arm takes each kind not named before it and claims it as gold keys.
        Assert.Equal("success", prize.RewardType switch
        {
            "gold" => await ClaimAsync(server, me, gold: prize.RewardValue),
            "gem" => await ClaimAsync(server, me, gem: prize.RewardValue),
            "energy" => await ClaimAsync(server, me, energy: prize.RewardValue),
            _ => await ClaimAsync(server, me, goldKey: prize.RewardValue),
        });
        Assert.Equal("too_early", await me.OkAsync("Quorbel_24/Event/Roulette.php", ("id", me.Id)));
        server.Clock.Advance(TimeSpan.FromSeconds(300));
        // The piece is drawn at random, so a number in place of "too_early" is what can be
        // checked.
        Assert.True(int.TryParse(await me.OkAsync("Quorbel_24/Event/Roulette.php", ("id", me.Id)), out _));
    }

    /// <summary>The rewarded-video log has a rate per player and keeps only each account's newest records.</summary>
    [StoreFact]
    public async Task Video_records_past_the_rate_are_refused_and_an_account_keeps_only_its_newest_records()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        // The number n makes each record recognisable in the store, and the padding makes it about
        // 900 characters long.
        Task<(HttpStatusCode, string)> Record(Player p, int n) =>
            p.PostAsync("Quorbel_24/SYSTEM/Reward_Rec.php", ("id", p.Id), ("content", $"LoadRewardedAd Error - {n} - " + new string('x', 900)));
        // Ordering by record_id gives the order of insertion, which the checks on the first and
        // last record rely on.
        async Task<List<string>> StoredAsync(Player p)
        {
            await using var connection = await server.Services.GetRequiredService<IDbConnectionFactory>().OpenAsync();
            return (await connection.QueryAsync<string>("SELECT content FROM reward_records WHERE uid = @uid ORDER BY record_id", new { uid = p.Id })).ToList();
        }

        var answers = new List<HttpStatusCode>();
        // The loop runs to RecordBurst inclusive, one request more than the burst allows, while
        // the clock stands still. The last answer must therefore be 429.
        for (var i = 0; i <= EconomyRates.RecordBurst; i++)
        {
            answers.Add((await Record(me, i)).Item1);
        }
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, EconomyRates.RecordBurst), HttpStatusCode.TooManyRequests], answers);
        // The rate is counted per player: another account can still write while the first one is
        // held back.
        Assert.Equal((HttpStatusCode.OK, "success"), await Record(other, 0));

        // Writing at the rate for long enough leaves the newest records, in order, and the other account's untouched.
        var kept = Quorbel.Server.Game.Social.SqlRewardRecordStore.KeptPerAccount;
        // Numbering goes on at RecordBurst, since 0 to RecordBurst - 1 were stored and the request
        // with that number was refused. The stored records thus run without a gap from 0 to kept +
        // 19.
        for (var i = EconomyRates.RecordBurst; i < kept + 20; i++)
        {
            // One refill period passes before each record, which frees one more request; without
            // it the first call would get 429 again.
            server.Clock.Advance(EconomyRates.RecordRefill);
            Assert.Equal((HttpStatusCode.OK, "success"), await Record(me, i));
        }
        var stored = await StoredAsync(me);
        // kept + 20 records were accepted, so the oldest twenty, 0 to 19, are gone. Number 20 is
        // now the first and kept + 19 the last.
        Assert.Equal(kept, stored.Count);
        Assert.StartsWith("LoadRewardedAd Error - 20 - ", stored[0]);
        Assert.StartsWith($"LoadRewardedAd Error - {kept + 19} - ", stored[^1]);
        Assert.Single(await StoredAsync(other));
    }

    [StoreFact]
    public async Task Stat_upgrades_cost_one_energy_a_point_and_balances_stay_32_bit()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        // Two energy pay for two points, and the gold starts 47 below 2,147,483,647, so that a
        // small reward is enough to reach the limit.
        await server.SqlAsync("UPDATE accounts SET energy = 2, gold = 2147483600 WHERE uid = @uid", new { uid = me.Id });
        // The stats are posted as totals, not as increases; this one is a single point above the
        // start and takes one of the two energy.
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Game/Upgrade.php", ("id", me.Id), ("stats", """{"attack":11,"hp":300,"def":0,"critical":5}""")));
        // A lost save sends two points at once; they cost two energy, and there is only one left.
        Assert.Equal("lack", await me.OkAsync("Quorbel_24/Game/Upgrade.php", ("id", me.Id), ("stats", """{"attack":12,"hp":301,"def":0,"critical":5}""")));
        // The same hp rise without the extra attack point costs one energy, the last one left.
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Game/Upgrade.php", ("id", me.Id), ("stats", """{"attack":11,"hp":301,"def":0,"critical":5}""")));
        var record = await me.RecordAsync();
        // Both energy are spent on the two accepted upgrades, so the refused one in between cost
        // nothing.
        Assert.Equal(0, record["energy"]!.GetValue<long>());
        Assert.Equal((11, 301), (record["stats"]!["attack"]!.GetValue<int>(), record["stats"]!["hp"]!.GetValue<int>()));

        // Gold granted on top of a full balance stops at 2^31-1.
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Event/TimeReward.php", ("id", me.Id)));
        // Reading the record signs in and pays the timed gold; the sum would pass the 32-bit limit
        // and must stop there without wrapping to a negative number.
        Assert.Equal(int.MaxValue, (await me.RecordAsync())["gold"]!.GetValue<long>());
    }

    [StoreFact]
    public async Task Collected_quests_and_todays_gift_are_paid_once_and_a_mark_the_server_did_not_grant_is_not_kept()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        // The amounts come from the quest list the server publishes, so a change to the rewards
        // does not break the expected sums.
        var list = JsonNode.Parse(await server.Fixture.GetTextAsync("Quorbel_24/Quest/QuestList.json"))!;
        var record = await me.RecordAsync();
        var quest = record["quest"]!.AsObject();
        var day = record["day"]!.GetValue<int>();
        int Reward(string type, int i) => list[type]![i]!["RewardValue"]!.GetValue<int>();
        string Kind(string type, int i) => list[type]![i]!["RewardType"]!.GetValue<string>();
        // Marks an entry as collected in the local copy; nothing is sent before UpdateQuest. With
        // reached set to false the progress stays at 0 while both marks are set, which is how a
        // false claim looks.
        void Collect(string type, int i, bool reached = true)
        {
            var entry = quest[type]![i]!.AsObject();
            if (type != "DailyReward")
            {
                // Progress is set to the quest's target exactly, the lowest value that should
                // count as reached. Daily gifts go by the day and get no progress value here.
                entry["ClearValue"] = reached ? list[type]![i]!["QuestValue"]!.GetValue<int>() : 0;
            }
            entry["QuestDone"] = true;
            entry["RewardDone"] = true;
        }
        // Two daily quests collected together, today's gift, a quest not reached and a day that is not today.
        var gold = Enumerable.Range(0, list["DailyQuest"]!.AsArray().Count).Where(i => Kind("DailyQuest", i) == "gold").Take(2).ToList();
        Collect("DailyQuest", gold[0]);
        Collect("DailyQuest", gold[1]);
        Collect("MainQuest", 0, reached: false);
        Collect("DailyReward", day);
        // The remainder wraps round, so on the last day of the list the wrong day becomes entry 0.
        Collect("DailyReward", (day + 1) % list["DailyReward"]!.AsArray().Count);
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Quest/UpdateQuest.php", ("id", me.Id), ("quest", quest.ToJsonString())));
        // The identical record is posted again on purpose. It is accepted, but must not add to
        // what is owed, as the two claims below show.
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Quest/UpdateQuest.php", ("id", me.Id), ("quest", quest.ToJsonString())));

        // The unreached main quest and the other day's gift are left out of the sum. Today's gift
        // counts just when it pays gold, since the claim below raises gold alone.
        var owed = Reward("DailyQuest", gold[0]) + Reward("DailyQuest", gold[1]) + (Kind("DailyReward", day) == "gold" ? Reward("DailyReward", day) : 0);
        // Claiming the exact sum succeeds and one gold more is corrected, so the server owes
        // neither less nor more than this.
        Assert.Equal("success", await ClaimAsync(server, me, gold: owed));
        Assert.StartsWith("{", await ClaimAsync(server, me, gold: 1));
        var stored = (await me.RecordAsync())["quest"]!;
        // The post itself succeeded, but its false marks were dropped one by one while the
        // rightful ones beside them were kept.
        Assert.False(stored["MainQuest"]![0]!["RewardDone"]!.GetValue<bool>());
        Assert.False(stored["DailyReward"]![(day + 1) % list["DailyReward"]!.AsArray().Count]!["RewardDone"]!.GetValue<bool>());
        Assert.True(stored["DailyQuest"]![gold[0]]!["RewardDone"]!.GetValue<bool>());
    }

    /// <summary>
    /// A modified client tries to wipe its collected marks (a record with empty or shortened lists, or one with every
    /// mark cleared) and then collect everything again: the collected rewards are never owed a second time.
    /// </summary>
    [StoreFact]
    public async Task Collected_marks_survive_any_record_the_client_sends_and_a_reward_is_never_owed_twice()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        var list = JsonNode.Parse(await server.Fixture.GetTextAsync("Quorbel_24/Quest/QuestList.json"))!;
        var record = await me.RecordAsync();
        var day = record["day"]!.GetValue<int>();
        var fresh = record["quest"]!.AsObject();
        // Works on a clone, so fresh can serve as the template again. With done set, progress is
        // int.MaxValue, which reaches any target that fits an int; without it, progress and marks
        // are cleared while the lists keep their full length.
        JsonObject Everything(bool done)
        {
            var all = fresh.DeepClone().AsObject();
            foreach (var (type, entries) in all)
            {
                foreach (var entry in entries!.AsArray())
                {
                    // Daily gifts are given no progress value, so just the two marks change for
                    // them.
                    if (type != "DailyReward")
                    {
                        entry!["ClearValue"] = done ? int.MaxValue : 0;
                    }
                    entry!["QuestDone"] = done;
                    entry["RewardDone"] = done;
                }
            }
            return all;
        }
        async Task<string> SaveAsync(JsonObject quest) => await me.OkAsync("Quorbel_24/Quest/UpdateQuest.php", ("id", me.Id), ("quest", quest.ToJsonString()));
        // Reads the columns by SQL because a sign-in would pay the rewards and empty them. The sum
        // mixes currencies and chests, so it says whether anything is owed, not how much it is
        // worth.
        async Task<long> OwedAsync()
        {
            await using var connection = await server.Services.GetRequiredService<IDbConnectionFactory>().OpenAsync();
            return await connection.ExecuteScalarAsync<long>(
                "SELECT owed_gold + owed_gem + owed_energy + owed_gold_key + owed_chests FROM accounts WHERE uid = @uid", new { uid = me.Id });
        }

        var collectAll = Everything(done: true);
        Assert.Equal("success", await SaveAsync(collectAll));
        var owedOnce = await OwedAsync();
        // Guards the rest of the test: if collecting owed nothing to begin with, the final zero
        // would prove nothing.
        Assert.True(owedOnce > 0);

        // A full record short of a single main quest, to show that the length of the lists is
        // checked and not merely whether they are empty.
        var shortened = collectAll.DeepClone().AsObject();
        shortened["MainQuest"]!.AsArray().RemoveAt(shortened["MainQuest"]!.AsArray().Count - 1);
        foreach (var wipe in new[] { JsonNode.Parse("""{"DailyQuest":[],"MainQuest":[],"DailyReward":[]}""")!.AsObject(), shortened })
        {
            // A record with missing entries is refused whole, because storing it would drop marks
            // that were already collected.
            Assert.Equal("refused", await SaveAsync(wipe));
        }
        // A record of the full length with every mark cleared is stored, its collected marks kept.
        Assert.Equal("success", await SaveAsync(Everything(done: false)));
        // This read signs in and so pays the first collection. The final check depends on that,
        // since it expects nothing to be owed.
        var stored = (await me.RecordAsync())["quest"]!;
        Assert.All(new[] { "DailyQuest", "MainQuest" }, type => Assert.All(stored[type]!.AsArray(), e => Assert.True(e!["RewardDone"]!.GetValue<bool>())));
        // Just today's gift is checked: the other days were marked in the post too, but their
        // gifts were not due.
        Assert.True(stored["DailyReward"]![day]!["RewardDone"]!.GetValue<bool>());

        // The sign-in above paid what was owed; collecting everything again owes nothing more.
        Assert.Equal("success", await SaveAsync(collectAll));
        // The same record that owed rewards the first time now owes none, because the kept marks
        // show them as collected.
        Assert.Equal(0, await OwedAsync());
    }

    [StoreFact]
    public async Task A_gift_is_charged_to_the_sender_and_its_item_is_owned_by_the_recipient_once_claimed()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var sender = await server.NewPlayerAsync();
        var recipient = await server.NewPlayerAsync();
        // Plenty of both currencies, so the gift cannot fail for its price, whichever currency the
        // item costs.
        await server.SqlAsync("UPDATE accounts SET gold = 1000000, gem = 1000 WHERE uid = @uid", new { uid = sender.Id });
        var before = await WalletAsync(server, sender);
        Assert.Equal("success", await sender.OkAsync("Quorbel_24/Shop/SendGift.php", ("id", sender.Id), ("gift_id", recipient.Id),
            ("data_type", "hair"), ("idx", "4"), ("title", "보낸이"), ("body", "선물")));
        // Shows that something was charged without repeating the item's price here.
        Assert.NotEqual(before, await WalletAsync(server, sender));

        var database = server.Services.GetRequiredService<RealtimeDatabase>();
        var mailbox = JsonNode.Parse(database.Tree.GetJson(RtdbPath.Parse("MailList/" + recipient.Id))!)!.AsObject();
        // Exactly one mail is expected; its key is needed to address the mail when it is claimed.
        var (key, mail) = Assert.Single(mailbox);
        Assert.Equal(("reward", "hair", 4), (mail!["mail_type"]!.GetValue<string>(), mail["reward_type"]!.GetValue<string>(), mail["reward_value"]!.GetValue<int>()));
        const string owned = """{"hair":[0,4]}""";
        // The gift is in the mailbox but not yet claimed, so saving the item as owned is refused.
        // The same text is accepted further down, which leaves the claim as the one difference.
        Assert.Equal("refused", await recipient.OkAsync("Quorbel_24/Shop/SaveShopDB.php", ("id", recipient.Id), ("shop", owned)));

        using var client = database.Connect(recipient.Id, _ => { });
        // Setting reward_done through the recipient's own session is the claim. It is allowed here
        // because the server created the mail, unlike the forged ones in the earlier test.
        Assert.True(client.Set(new RtdbSetRequest($"MailList/{recipient.Id}/{key}/reward_done", "true")).Ok);
        Assert.Equal("success", await recipient.OkAsync("Quorbel_24/Shop/SaveShopDB.php", ("id", recipient.Id), ("shop", owned)));
        Assert.Equal([0, 4], (await recipient.RecordAsync())["shop"]!["hair"]!.AsArray().Select(n => n!.GetValue<int>()));

        // A chest the server put into a mail opens once it is claimed, and only once.
        var chestKey = await server.Services.GetRequiredService<Quorbel.Server.Mail.MailGrants>()
            .SendAsync(recipient.Id, sender.Id, "운영자", "보상", "상자", "chest", 0, "상자");
        // The chest mail has been sent but not claimed, so there is no normal chest to open yet.
        Assert.Equal("refused", await recipient.OkAsync("Quorbel_24/Shop/OpenChest.php", ("chest_type", "N")));
        Assert.True(client.Set(new RtdbSetRequest($"MailList/{recipient.Id}/{chestKey}/reward_done", "true")).Ok);
        Assert.StartsWith("{", await recipient.OkAsync("Quorbel_24/Shop/OpenChest.php", ("chest_type", "N")));
        // One mail grants one opening, and the call before used it.
        Assert.Equal("refused", await recipient.OkAsync("Quorbel_24/Shop/OpenChest.php", ("chest_type", "N")));
    }

    /// <summary>Gifts cost their sender and reach a mailbox: a free item, a recipient who blocked the sender and a flood are refused.</summary>
    [StoreFact]
    public async Task A_gift_of_a_free_item_to_a_player_who_blocked_the_sender_or_past_the_rate_writes_no_mail()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var sender = await server.NewPlayerAsync();
        var recipient = await server.NewPlayerAsync();
        var blocker = await server.NewPlayerAsync();
        // Enough money for each gift below, so a refusal has to come from the free item, the block
        // or the rate.
        await server.SqlAsync("UPDATE accounts SET gold = 100000000, gem = 100000 WHERE uid = @uid", new { uid = sender.Id });
        var tree = server.Services.GetRequiredService<RealtimeTree>();
        // Writes the block straight into the tree, under the blocking player and then the blocked
        // one.
        tree.Set(RtdbPath.Parse($"BanList/{blocker.Id}/{sender.Id}"), JsonNode.Parse($$"""{"id":"{{sender.Id}}"}"""));
        Task<(HttpStatusCode, string)> Gift(Player to, int idx) => sender.PostAsync("Quorbel_24/Shop/SendGift.php", ("id", sender.Id),
            ("gift_id", to.Id), ("data_type", "hair"), ("idx", Text(idx)), ("title", "보낸이"), ("body", "선물"));
        // An empty mailbox reads as null, not as an empty object, and counts as 0.
        int Mails(Player p) => tree.GetJson(RtdbPath.Parse("MailList/" + p.Id)) is { } json ? JsonNode.Parse(json)!.AsObject().Count : 0;
        var before = await WalletAsync(server, sender);

        Assert.Equal((HttpStatusCode.OK, "refused"), await Gift(recipient, 0));
        // Item 4 can be given to the other player below, so the block is what stops it here.
        Assert.Equal((HttpStatusCode.OK, "refused"), await Gift(blocker, 4));
        // A refused gift must cost nothing, and the next line shows that it leaves no mail either.
        Assert.Equal(before, await WalletAsync(server, sender));
        Assert.Equal((0, 0), (Mails(recipient), Mails(blocker)));

        var answers = new List<(HttpStatusCode, string)>();
        // One gift more than the burst, with the clock standing still. The two refused gifts above
        // did not use up the allowance, since the full burst still succeeds.
        for (var i = 0; i < EconomyRates.GiftBurst + 1; i++)
        {
            answers.Add(await Gift(recipient, 4));
        }
        // One refill period frees exactly one more gift.
        server.Clock.Advance(EconomyRates.GiftRefill);
        answers.Add(await Gift(recipient, 4));
        Assert.Equal([.. Enumerable.Repeat((HttpStatusCode.OK, "success"), EconomyRates.GiftBurst), (HttpStatusCode.TooManyRequests, "error"),
            (HttpStatusCode.OK, "success")], answers);
        // The burst and the gift after the refill arrived; the one answered with 429 wrote no
        // mail.
        Assert.Equal(EconomyRates.GiftBurst + 1, Mails(recipient));
    }

    /// <summary>
    /// One player spending from two nodes at once (a second server on the same store): each charge either
    /// succeeds and is paid in full or answers "lack", the balances never go below zero, and every item
    /// bought is owned however the purchases interleave.
    /// </summary>
    [StoreFact]
    public async Task Concurrent_spending_on_two_nodes_charges_exactly_the_successful_requests_and_never_overspends()
    {
        await using var server = await GameServer.StartAsync(Storage);
        // The second server works on the same store, so only what both go through there can keep
        // the charges consistent.
        await using var node = await server.StartNodeAsync();
        // Chests are opened by another player: an item a chest grants is owned, so buying it after costs nothing.
        var me = await server.NewPlayerAsync();
        var opener = await server.NewPlayerAsync();
        // Far less than the attempts would cost together, so some must fail. At ten keys a chest,
        // 35 pay for three and leave five.
        const long gems = 200, keys = 35;
        await server.SqlAsync("UPDATE accounts SET gem = @gems WHERE uid = @uid", new { gems, uid = me.Id });
        await server.SqlAsync("UPDATE accounts SET gold_key = @keys WHERE uid = @uid", new { keys, uid = opener.Id });
        await server.Services.GetRequiredService<Quorbel.Server.Game.GameStartup>().Ready;
        // Picks up to four hair items that are charged in gems, leaving out index 0, the free one.
        var gemItems = (await server.Services.GetRequiredService<Quorbel.Server.Game.Shop.ICatalogueStore>().ListAsync("hair", "low_price", "all"))
            .Where(i => i.Type == 1 && i.Idx != 0).Take(4).ToList();
        // With no items found, the purchases and the ownership check at the end would quietly test
        // nothing.
        Assert.NotEmpty(gemItems);
        // The first gold pack, read from the server's own content, because the attempts below buy
        // index 0 and need its price.
        var pack = server.Services.GetRequiredService<Quorbel.Server.Backend.ContentStore>().ReadJson(Quorbel.Server.Backend.ContentStore.DataJson)["gold"]![0]!;
        var packPrice = pack["price"]!.GetValue<long>();
        var skin = (await me.RecordAsync())["skin"]!.ToJsonString();

        // Each attempt: which node, the request, the currency and price it charges when it succeeds.
        var attempts = new List<(Player Via, Func<Player, Task<string>> Send, string Currency, long Price, int Item)>();
        // Sixteen rounds of three requests. Even rounds go to the first server and odd ones to the
        // second, for the same two accounts.
        for (var n = 0; n < 16; n++)
        {
            var via = n % 2 == 0 ? me : me.On(node);
            // An item of -1 marks an attempt that buys no catalogue item, so the ownership check
            // skips it.
            attempts.Add((via, p => p.OkAsync("Quorbel_24/Setting/ChangeNickColor.php", ("id", p.Id), ("nick_color", "#FF0000"), ("gem", "0")),
                "gem", Quorbel.Server.Game.Economy.EconomyPrices.NickChangeGems, -1));
            attempts.Add((via, p => p.OkAsync("Quorbel_24/Shop/BuyGold.php", ("id", p.Id), ("index", "0")), "gem", packPrice, -1));
            attempts.Add((n % 2 == 0 ? opener : opener.On(node), p => p.OkAsync("Quorbel_24/Shop/OpenChest.php", ("chest_type", "S")),
                "gold_key", Quorbel.Server.Game.Economy.EconomyPrices.SpecialChestKeys, -1));
        }
        foreach (var (item, n) in gemItems.Select((item, n) => (item, n)))
        {
            // Each purchase posts a list with just index 0 and its own item, as if it knew nothing
            // of the others. Storing the posted list as it stands would lose an item bought at the
            // same time.
            var via = n % 2 == 0 ? me : me.On(node);
            attempts.Add((via, p => p.OkAsync("Quorbel_24/Shop/BuyItem_v2.php", ("id", p.Id), ("glove", "0"), ("skin", skin),
                ("shop_data", $$"""{"hair":[0,{{item.Idx}}]}"""), ("data_type", "hair"), ("idx", Text(item.Idx))), "gem", item.Price, item.Idx));
        }

        // Task.Run starts the requests side by side, so they compete for the balances. WhenAll
        // returns the answers in the order of the attempts, not of completion, and the pairing
        // below needs that.
        var answers = await Task.WhenAll(attempts.Select(a => Task.Run(() => a.Send(a.Via))));

        // A chest answers its content; every other success is "success", and every failure "lack".
        var succeeded = attempts.Zip(answers).Where(x => x.Second != "lack").ToList();
        Assert.All(succeeded, x => Assert.True(x.Second == "success" || x.Second.StartsWith('{'), x.Second));
        // Read from the store before the record is loaded, since a sign-in would pay owed rewards.
        var wallet = await WalletAsync(server, me);
        // What is left must equal the start less the price of each success: a lower balance means
        // a failed request was charged, a higher one that a charge was lost.
        Assert.Equal(gems - succeeded.Where(x => x.First.Currency == "gem").Sum(x => x.First.Price), wallet.Gem);
        // A chest can draw gold keys, but they are merely owed until a sign-in or a save, so they
        // do not disturb this sum.
        Assert.Equal(keys - succeeded.Where(x => x.First.Currency == "gold_key").Sum(x => x.First.Price), (await WalletAsync(server, opener)).GoldKey);
        Assert.InRange(wallet.Gem, 0, gems);
        // Whole-number division gives 35 / 10 = 3. Fewer openings would mean that a request was
        // refused while ten keys were still there.
        Assert.Equal(keys / Quorbel.Server.Game.Economy.EconomyPrices.SpecialChestKeys, succeeded.Count(x => x.First.Currency == "gold_key"));
        var owned = (await me.RecordAsync())["shop"]!["hair"]!.AsArray().Select(n => n!.GetValue<int>()).ToHashSet();
        // Each item whose purchase succeeded must be owned, including those bought through the
        // other server at the same moment.
        Assert.All(succeeded.Where(x => x.First.Item >= 0), x => Assert.Contains(x.First.Item, owned));
    }
}
