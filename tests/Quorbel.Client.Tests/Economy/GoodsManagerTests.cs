/*
 * Checks how GoodsManager credits, spends and shows balances, and how its free-gold countdown
 * survives a restart. Tests that depend on saving use a real GameServer and read the account back.
 * The others build an EconomyClient alone and set balances or stored settings directly. Credits
 * are coroutines that change the balance only after an animation, so tests run frames between
 * starting one and checking it.
 */
using System.Globalization;
using Quorbel.Client.Economy;
using Quorbel.Client.Tests.Support;

namespace Quorbel.Client.Tests.Economy;

public sealed class GoodsManagerTests
{
    /// <summary>
    /// Counts only direct children of the fly layer, which is where the flying icons are expected.
    /// </summary>
    private static int FlyIcons(EconomyClient c) => c.Goods.View.fly_layer.Children.Count(n => n.Name == "FlyGoods");

    /// <summary>
    /// The icon count is the reward up to a limit of 15: 3 gives 3, 1000 gives 15, and 0 gives none
    /// while the credit still runs to its end.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1000, 15)]
    [InlineData(0, 0)]
    public async Task A_credit_flies_at_most_fifteen_icons_counts_up_and_saves_all_four_balances(int reward, int icons)
    {
        await using var server = await GameServer.StartAsync();
        await server.SaveBalancesAsync(gold: 500, gem: 7, energy: 2, goldKey: 1);
        using var c = new EconomyClient(server, (await server.AccountAsync()).ToJsonString());
        await server.OweAsync(gold: reward); // the server granted it (a chest, a quest …) before the credit counts it in
        c.Goods.reward_type = "gold";
        c.Goods.reward_value = reward;
        var credit = c.App.Host.Start(c.Goods.CO_GetReward());

        c.Run(0.8); // every icon is out, none has landed yet
        Assert.Equal(icons, FlyIcons(c));
        Assert.Equal(500, c.Db.gold); // assigned only when the count-up ends
        // Waits for the coroutine itself and not for a balance, as a reward of 0 never changes the
        // gold.
        c.Settle(credit, "the credit");
        Assert.Equal(500 + reward, c.Db.gold);
        Assert.Equal(UIManager_Comma(500 + reward), c.Goods.View.text_gold.Content);

        c.RunUntil(() => !c.Ui.p_load_mini.Active, "the save");
        var saved = await server.AccountAsync();
        // Only gold was credited. The other three must come back as 7, 2 and 1, which shows the
        // save did not disturb them.
        Assert.Equal((500 + reward, 7, 2, 1), (saved["gold"]!.GetValue<int>(), saved["gem"]!.GetValue<int>(), saved["energy"]!.GetValue<int>(), saved["gold_key"]!.GetValue<int>()));
        c.Run(1.5);
        Assert.Equal(0, FlyIcons(c));
    }

    private static string UIManager_Comma(long v) => Quorbel.Client.Shell.UIManager.CommaText(v);

    [Fact]
    public async Task A_gold_pack_priced_at_the_whole_gem_balance_can_be_bought_and_a_dearer_one_cannot()
    {
        await using var server = await GameServer.StartAsync();
        // The server sells its own packs (10 gems for 1,000 gold, 50 for 5,500 …); the client shows the same table.
        await server.SaveBalancesAsync(gold: 100, gem: 10, energy: 0, goldKey: 0);
        using var c = new EconomyClient(server, (await server.AccountAsync()).ToJsonString());
        c.Db.gold_data = (System.Text.Json.Nodes.JsonArray)System.Text.Json.Nodes.JsonNode.Parse("""[{"price":10,"gold":1000},{"price":50,"gold":5500}]""")!;
        c.Goods.InitGoods();
        Assert.Equal("+1,000", c.App.Host.Ui.TextOf("gold_pack_0/text_pack_gold"));
        // The table has two rows, so the third pack slot must be hidden.
        Assert.False(c.Goods.View.gold_packs[2].Active);

        c.App.Host.Ui.Click("btn_store");
        c.Goods.MoveItem(0);
        c.Run(1);
        // This pack costs 50 and only 10 gems are held, so a toast appears and the gems stay.
        c.App.Host.Ui.Click("gold_pack_1/btn_buy");
        c.Run(0.1);
        Assert.Equal(c.Ui.TransText("k_lack_of_gem"), c.Ui.text_toast.Content);
        Assert.Equal(10, c.Db.gem);

        // Price and balance are both 10, the boundary where buying is still allowed. Gold then
        // goes from 100 to 1100.
        c.App.Host.Ui.Click("gold_pack_0/btn_buy");
        Assert.Equal(0, c.Db.gem); // the gems go at once
        c.RunUntil(() => c.Db.gold == 1100 && !c.Ui.p_load_mini.Active, "the pack's credit and save");
        var saved = await server.AccountAsync();
        Assert.Equal((1100, 0), (saved["gold"]!.GetValue<int>(), saved["gem"]!.GetValue<int>()));
    }

    [Fact]
    public void Golden_keys_toast_full_from_ten_on_every_time_and_are_never_capped()
    {
        using var c = new EconomyClient();
        c.Db.gold_key = 8;
        // 8 + 1 is 9, below ten, so there is no toast. The next calls reach 10 and 12 and toast
        // once each.
        c.Goods.GetGoldKey(1);
        Assert.Empty(c.Ui.toast_message);
        c.Goods.GetGoldKey(1);
        c.Goods.GetGoldKey(2);
        Assert.Equal([GoodsManager.KeyFullToast, GoodsManager.KeyFullToast], c.Ui.toast_message);
        Assert.Equal(12, c.Db.gold_key);
        c.Goods.ShowAllGoodsText();
        Assert.Equal("12 / 10", c.Goods.View.text_gold_key.PlainText);
        Assert.Equal(10, c.Goods.View.slider_gold_key.Value); // the chest bar is full, the keys stay 12
        // Spending works on the true count, not the capped bar: 12 - 10 leaves 2.
        c.Goods.UseGoldKey(10);
        Assert.Equal(2, c.Db.gold_key);
    }

    [Fact]
    public void A_reward_panel_shows_only_its_kind_and_pays_only_on_confirm()
    {
        using var c = new EconomyClient();
        c.Db.energy = 3;
        c.Goods.OpenRewardPanel("energy", 1, "레벨업!", "번개");
        c.Run(0.6);
        Assert.True(c.Goods.View.p_reward.ActiveInHierarchy);
        Assert.Equal("레벨업!", c.Goods.View.text_reward_title.Content);
        // Compares the whole list of active kinds, so a second visible slot would fail as well.
        Assert.Equal(["energy"], Goods.Kinds.Where(k => c.Goods.View.goods.Slot(k).Active));
        Assert.Equal("+1", c.Goods.View.goods.Slot("energy").Find<Quorbel.Engine.Scene.Text>("text_goods")!.Content);
        Assert.Equal(3, c.Db.energy);

        c.App.Host.Ui.Click("btn_reward_confirm");
        c.Run(3);
        Assert.Equal(4, c.Db.energy);
        Assert.False(c.Goods.View.p_reward.Active);

        // An unknown kind must switch off the slot left on by the energy reward and turn on none.
        c.Goods.View.goods.ShowReward("not-a-kind", 5, "x");
        Assert.DoesNotContain(Goods.Kinds, k => c.Goods.View.goods.Slot(k).Active);
    }

    /// <summary>
    /// The time left is the stored timer minus the distance between the two times, never below 0.
    /// 120 with -50 gives 70, and +50 also gives 70, so a stored time ahead of sign-in counts the
    /// same way. 120 with -300 ends at 0 and does not count.
    /// </summary>
    public static TheoryData<bool, float, string?, float, bool> Resumes => new()
    {
        // stored timer, stored time relative to sign-in (null: no key) → timer left, counting
        { false, 0, null, 300, true },
        { true, 120, "-50", 70, true },
        { true, 120, "+50", 70, true },
        { true, 120, "-300", 0, false },
        { true, 300, "-301", 0, false },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void The_free_gold_timer_resumes_from_its_stored_settings(bool stored, float timer, string? offset, float left, bool counting)
    {
        using var c = new EconomyClient(accountRecord: """{"id":"u1","today":"2024-05-01 12:00:00"}""");
        var settings = c.App.Host.Settings;
        if (stored)
        {
            settings.SetFloat(GoodsManager.TimerKey, timer);
            // The record's "today" is the sign-in time, so the offset is added to that same moment
            // and no real clock is involved.
            var at = new DateTime(2024, 5, 1, 12, 0, 0).AddSeconds(double.Parse(offset!, CultureInfo.InvariantCulture));
            settings.SetString(GoodsManager.TimeKey, at.ToString(GoodsManager.TimeFormat, CultureInfo.InvariantCulture));
        }
        c.Goods.StartTimer();

        Assert.Equal(counting ? left - 1 : left, c.Goods._timer); // a running countdown ticks at once
        Assert.Equal(counting, c.Goods.IsCountingDown);
        // The bar fills by a third of a percent per second. With 70 s left it is 100 - 23.33 =
        // 76.67, and the immediate tick makes it 77. A first start has only that tick, and a
        // finished timer shows 100.
        var bar = (!stored ? 0 : left > 0 ? 100 - left * 0.33333334f : 100) + (counting ? 0.33333334f : 0);
        Assert.Equal(bar, c.Goods.FreeGoldFill, 3);
        if (!counting) return;

        c.Run(1.01);
        // For 70 s left the timer now reads 68, while the stored value is 69, one tick behind.
        Assert.Equal(left - 2, c.Goods._timer); // one tick at once, one a second later
        Assert.Equal(left - 2 + 1, settings.GetFloat(GoodsManager.TimerKey)); // stored after each wait
    }

    [Fact]
    public void Free_gold_before_the_cooldown_tells_the_time_left_and_changes_nothing()
    {
        using var c = new EconomyClient(accountRecord: """{"id":"u1","today":"2024-05-01 12:00:00"}""");
        c.Goods.StartTimer(); // first start: 300 s
        // Half a second is too short for a second tick, so only the immediate one has run: 300 - 1
        // = 299 s, shown as 04:59.
        c.Run(0.5);
        c.Goods.ShowVideoFreeGold();
        Assert.Equal("04:59" + GoodsManager.RetryToastSuffix, c.Toast);
        // Asking early must neither restart nor shorten the countdown.
        Assert.Equal(299, c.Goods._timer);
    }
}
