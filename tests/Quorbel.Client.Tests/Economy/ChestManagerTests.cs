/*
 * Checks chest openings and cosmetic rewards from the tap or call that starts them to the account
 * the server stores. Most tests start a GameServer, write balances or owned items into the account
 * and only then build the client from it. Frames are run by hand, so panel times can be checked to
 * within fractions of a second. The last test has no server, to see what a failed request leaves
 * behind.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Economy;
using Quorbel.Client.Shell;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Tests.Economy;

public sealed class ChestManagerTests
{
    // One possible content per chest, so every opening is known in advance.
    private static readonly Dictionary<string, string> FixedChests = new()
    {
        ["chests.json"] = """
            {"currencyTitles": {"gold": "골드", "gem": "보석", "energy": "번개", "gold_key": "황금열쇠"},
             "N": [{"id": "gold", "min": 300, "max": 300, "weight": 1}],
             "S": [{"id": "hair", "items": [3], "weight": 1}]}
            """,
    };

    /// <summary>
    /// Reads the account at the moment of the call, so balances and items a test writes to the
    /// server must be written before it to reach the client's record.
    /// </summary>
    private static async Task<EconomyClient> ClientAsync(GameServer server) =>
        new(server, (await server.AccountAsync()).ToJsonString(), withShop: true);

    /// <summary>
    /// Keeps the stored order, so comparisons also check that a new item is appended. A missing
    /// shop or category throws.
    /// </summary>
    private static int[] Owned(JsonNode? shop, string category) => shop![category]!.AsArray().Select(n => n!.GetValue<int>()).ToArray();

    [Fact]
    public async Task A_chest_reward_opens_over_eight_seconds_and_its_gold_is_credited_once()
    {
        await using var server = await GameServer.StartAsync(gameContent: FixedChests);
        await server.SaveBalancesAsync(gold: 1000, gem: 0, energy: 0, goldKey: 0);
        await server.OweAsync(chests: 1); // the chest the server granted with the reward
        using var c = await ClientAsync(server);
        var chests = c.App.Get<ChestManager>()!;
        c.Goods.OpenRewardPanel("chest", 1, "우편 보상", "상자");
        c.Run(0.6);
        c.App.Host.Ui.Click("btn_reward_confirm");
        Assert.True(chests.View.p_chest.Active);
        Assert.Equal("chest/normal", chests.View.img_box.PictureKey);
        // The content has to come from the server first. The charge effect marks its arrival and
        // is time zero for the checks below.
        c.RunUntil(() => chests.View.fx_charge.Active, "the chest's content");

        // At 3.9 s the contents are still hidden, and at 4.1 s they are shown.
        c.Run(3.9); // charging, then the burst
        Assert.False(chests.View.p_contents.Active);
        c.Run(0.2);
        Assert.True(chests.View.p_contents.Active);
        Assert.False(chests.View.img_box.Active);
        Assert.Equal("+300", chests.View.goods.Slot("gold").Find<Text>("text_goods")!.Content);
        // The panel already shows +300, yet the balance has not moved.
        Assert.Equal(1000, c.Db.gold);
        // 3.9 + 0.2 + 3.8 puts this at 7.9 s with the panel still open. The next 0.2 s passes the
        // eight-second mark and it is gone.
        c.Run(3.8);
        Assert.True(chests.View.p_chest.Active);
        c.Run(0.2);
        Assert.False(chests.View.p_chest.Active);

        c.RunUntil(() => c.Db.gold == 1300 && !c.Ui.p_load_mini.Active, "the credit");
        // Leaves time for a second credit, which would take gold past 1300.
        c.Run(5);
        Assert.Equal(1300, c.Db.gold);
        Assert.Equal(1300, (await server.AccountAsync())["gold"]!.GetValue<int>());
        var effects = c.Effects;
        // The first cash sound comes before the first charge, and the first charge before the last
        // tier-up. The joined list is the failure message.
        Assert.True(effects.IndexOf(SoundClips.Cash) < effects.IndexOf(SoundClips.TierCharge)
            && effects.IndexOf(SoundClips.TierCharge) < effects.LastIndexOf(SoundClips.TierUp), string.Join(",", effects));
        Assert.False(c.Audio.Players.Single(p => p.Name == SoundManager.EffectsPlayerName).Loop); // the charge loop ended
    }

    [Fact]
    public async Task The_special_chest_takes_exactly_ten_keys_and_a_cosmetic_is_owned_once_however_often_it_comes()
    {
        await using var server = await GameServer.StartAsync(gameContent: FixedChests);
        await server.SaveBalancesAsync(gold: 0, gem: 0, energy: 0, goldKey: 20);
        using var c = await ClientAsync(server);
        var chests = c.App.Get<ChestManager>()!;

        for (var opening = 1; opening <= 2; opening++)
        {
            chests.SpecialChest();
            // No frame has run since SpecialChest, so the keys are taken in the call itself: 20
            // becomes 10, then 0.
            Assert.Equal(20 - 10 * opening, c.Db.gold_key);
            Assert.Equal("chest/special", chests.View.img_box.PictureKey);
            c.RunUntil(() => !chests.IsOpening, "special chest " + opening);
            // IsOpening ends separately from the save, so both are awaited before the next opening
            // or the server check.
            c.RunUntil(() => !c.Ui.p_load.Active, "the owned items' save");
        }
        // Hair 3 is the only content of the S chest, so both openings bring it, and it is still
        // listed once. The 0 cannot have come from a chest.
        Assert.Equal([0, 3], Owned(c.Db.shop, "hair"));
        var saved = await server.AccountAsync();
        Assert.Equal([0, 3], Owned(saved["shop"], "hair"));
        Assert.Equal(0, saved["gold_key"]!.GetValue<int>());

        // One key short, set only on the client: the call must toast, take nothing and open no
        // panel.
        c.Db.gold_key = 9;
        chests.SpecialChest();
        Assert.Equal(ChestManager.NoKeysToast, c.Toast);
        Assert.Equal(9, c.Db.gold_key);
        Assert.False(chests.View.p_chest.Active);
    }

    [Fact]
    public async Task A_cosmetic_reward_is_owned_at_once_saved_and_its_panel_closes_two_seconds_after_the_save()
    {
        await using var server = await GameServer.StartAsync();
        // The item the server granted with the reward (a gift mail it wrote, say).
        await server.SqlAsync("""UPDATE accounts SET shop = json_set(shop, '$.face', json('[0,2]')) WHERE uid = @uid""");
        using var c = await ClientAsync(server);
        // The loaded record already lists 2 because the server granted it. Setting the local list
        // back to 0 alone makes the reward itself add the 2 checked below.
        c.Db.shop["face"] = new JsonArray(0);
        var chests = c.App.Get<ChestManager>()!;
        c.Goods.OpenRewardPanel("face", 2, "선물이 왔어요", "윙크");
        c.Run(0.6);
        c.App.Host.Ui.Click("btn_reward_confirm");
        Assert.Equal([0, 2], Owned(c.Db.shop, "face"));
        Assert.True(chests.View.p_gift_item.Active);
        Assert.True(chests.View.gift_goods.Slot("face").Active);
        Assert.Equal("윙크", chests.View.gift_goods.Slot("face").Find<Text>("text_goods")!.Content);

        // The two seconds count from the end of the save: the panel is open at 1.9 s and closed by
        // 2.4 s.
        c.RunUntil(() => !c.Ui.p_load.Active, "the save");
        c.Run(1.9);
        Assert.True(chests.View.p_gift_item.Active);
        c.Run(0.5);
        Assert.False(chests.View.p_gift_item.Active);
        var saved = await server.AccountAsync();
        Assert.Equal([0, 2], Owned(saved["shop"], "face"));
    }

    [Fact]
    public void A_failed_opening_grants_nothing_and_leaves_no_panel_behind()
    {
        // This client gets no server, so the chest request fails. Ten keys are just enough for the
        // opening to get as far as sending it.
        using var c = new EconomyClient(accountRecord: """{"id":"u1","gold_key":10,"shop":{}}""", withShop: true);
        var chests = c.App.Get<ChestManager>()!;
        chests.SpecialChest();
        c.RunUntil(() => !chests.IsOpening, "the failed request");
        Assert.False(chests.View.p_chest.Active);
        Assert.Equal(0, c.Db.gold_key); // spent before the request, as the save had already gone out
        Assert.Empty(c.Db.shop);
    }
}
