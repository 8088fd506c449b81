/*
 * Checks the daily reward calendar: how its cells show past, current and coming days, and how
 * today's gift is collected, plain or doubled by a video. The first test feeds a made-up calendar
 * and progress straight into the local account. The second uses a started server and follows the
 * gift through the ad, the reward panel and the confirm button to the saved record. Days count
 * from 0 in the data and from 1 on screen.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Economy;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Tests.Rewards;

public sealed class DailyRewardTests
{
    /// <summary>
    /// Day i pays 100 * (i + 1) gold under the title i + 1, so a cell's texts reveal which entry it
    /// was filled from: index 3 must read "4" and "+400".
    /// </summary>
    private static JsonObject Calendar(int days) => new()
    {
        ["DailyReward"] = new JsonArray(Enumerable.Range(0, days).Select(i => (JsonNode)new JsonObject
        {
            ["QuestIdx"] = i, ["Title"] = i + 1, ["RewardType"] = "gold", ["RewardValue"] = 100 * (i + 1), ["RewardTitle"] = "골드",
        }).ToArray()),
    };

    /// <summary>
    /// Builds the account's record, one entry per tuple: whether the day was reached and whether
    /// its gift was collected.
    /// </summary>
    private static JsonArray Progress(params (bool Quest, bool Reward)[] days) =>
        new(days.Select(d => (JsonNode)new JsonObject { ["QuestDone"] = d.Quest, ["RewardDone"] = d.Reward }).ToArray());

    [Fact]
    public void The_calendar_marks_past_days_today_and_the_next_day_and_the_cycle_wraps_after_the_last_day()
    {
        using var c = new RewardsClient();
        c.Db.questList = Calendar(29);
        c.Db.day = 3;
        // Three entries cover the days before today: collected, reached but not collected,
        // collected. The middle one must show as failed.
        c.Db.quest["DailyReward"] = Progress((true, true), (true, false), (true, true));
        c.Daily.OpenToday();
        c.Run(0.6);

        Assert.True(c.Ui.IsShown("p_daily_reward"));
        Assert.Equal(29, c.Daily.Cells.Count);
        // The views are taken once and read again after the second OpenToday, so reopening has to
        // refresh the existing cells.
        var cells = c.Daily.Cells.Select(d => d.View).ToList();
        Assert.True(cells[0].obj_clear.Active && !cells[0].obj_fail.Active);
        Assert.True(cells[1].obj_fail.Active && !cells[1].obj_clear.Active);
        // The fallback is true, so the assertion passes only if false was really written to the
        // record.
        Assert.False(c.Db.quest["DailyReward"]![1].ReadBool("QuestDone", true)); // a missed day is no longer done
        Assert.True(cells[3].obj_today.Active && !cells[3].obj_clear.Active);
        Assert.True(cells[4].obj_next.Active);
        Assert.Equal("4", cells[3].text_day.Content);
        Assert.Equal("+400", cells[3].goods.Slot("gold").Find<Quorbel.Engine.Scene.Text>("text_goods")!.Content);
        Assert.True(c.Daily.View.btn_get_reward.Interactable);
        // The record started with 3 entries. The step below writes straight to entry 28, which
        // exists only because opening the calendar filled it up.
        Assert.Equal(29, c.Db.quest["DailyReward"]!.AsArray().Count); // padded to one entry per day

        // The last day of the cycle: day 0 is next; today already collected keeps both buttons off.
        c.Db.day = 28;
        ((JsonObject)c.Db.quest["DailyReward"]![28]!)["RewardDone"] = true;
        c.Daily.OpenToday();
        Assert.True(cells[0].obj_next.Active);
        Assert.True(cells[28].obj_today.Active && cells[28].obj_clear.Active);
        Assert.False(c.Daily.View.btn_get_reward.Interactable);
        Assert.False(c.Daily.View.btn_double_reward.Interactable);
        // Called directly, since the button is disabled. The method itself must refuse a day
        // already collected, or the reward panel would open.
        c.Daily.GetReward(); // nothing left to collect today
        c.Run(1);
        Assert.False(c.Goods.View.p_reward.Active);
    }

    [Fact]
    public async Task A_skipped_video_collects_nothing_and_a_watched_one_doubles_todays_gift_and_saves_the_record()
    {
        await using var server = await GameServer.StartAsync();
        using var c = new RewardsClient(server);
        await c.LoadQuestListAsync(server);
        // Balances are compared with this starting value. Day 1 gives 300 gold, so the doubled
        // gift is 600.
        var gold = c.Db.gold;
        Assert.Equal(0, c.Db.day);
        c.Daily.OpenToday();
        c.Run(0.6);

        c.Ui.Click("btn_double_reward");
        c.Run(2);
        // Skipping must leave the calendar as it was, with the gift still open to collect, so that
        // the second attempt below starts from the same state.
        c.Ui.Click("btn_house_ad_skip");
        c.Run(1);
        Assert.True(c.Ui.IsShown("p_daily_reward"));
        Assert.True(c.Daily.View.btn_get_reward.Interactable);
        Assert.False(c.Goods.View.p_reward.Active);
        Assert.True(c.Ads.IsRewardedVideoReady); // the next video was loaded at once

        c.Ui.Click("btn_double_reward");
        c.WatchAd();
        Assert.True(c.Ui.IsShown("p_daily_reward")); // paid on the next frame, not inside the service's report
        // One frame at 60 per second is enough for the callback to mark the cell. The change from
        // calendar to reward panel takes longer, hence the further 0.7 s.
        c.Run(1.0 / 60);
        Assert.True(c.Daily.Cells[0].View.obj_clear.Active);
        c.Run(0.7);
        Assert.False(c.Ui.IsShown("p_daily_reward"));
        Assert.True(c.Ui.IsShown("p_reward"));
        Assert.Equal(QuestManager.RewardPanelTitle, c.Goods.View.text_reward_title.Content);
        Assert.Equal("+600", c.Goods.View.goods.Slot("gold").Find<Quorbel.Engine.Scene.Text>("text_goods")!.Content);
        Assert.Equal(gold, c.Db.gold); // paid only on confirm

        c.Ui.Click("btn_reward_confirm");
        c.RunUntil(() => c.Db.gold == gold + 600 && !c.Shell.p_load_mini.Active, "the credit and its save");
        JsonObject saved = null!;
        // The collected day and the ad quest may reach the server at different times, so the loop
        // waits until one read shows both. After 100 tries it ends, and the assertions below fail
        // on the last account read.
        for (var i = 0; i < 100; i++)
        {
            saved = await server.AccountAsync();
            if (saved["quest"]!["DailyReward"]![0].ReadBool("RewardDone") && saved["quest"]!["DailyQuest"]![RewardedAdManager.AdQuest].ReadInt("ClearValue") == 1) break;
            c.Run(0.1);
        }
        Assert.True(saved["quest"]!["DailyReward"]![0].ReadBool("QuestDone"));
        Assert.True(saved["quest"]!["DailyReward"]![0].ReadBool("RewardDone"));
        // Two videos were started, but the skipped one must not count towards the quest.
        Assert.Equal(1, saved["quest"]!["DailyQuest"]![RewardedAdManager.AdQuest].ReadInt("ClearValue")); // one paid video counted
        Assert.Equal(gold + 600, saved.ReadLong("gold"));
    }
}
