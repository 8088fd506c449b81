/*
 * Checks the life of a daily quest: progress reports, completion, the list's rows, and collecting
 * the reward. Tests that follow saving and payment run an EconomyClient against a GameServer and
 * read the account back from it; the others use an offline account with definitions built here.
 * Game time advances only through the client's Run and RunUntil, while the server's answers need
 * real time, so the waits for saved data combine both.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Economy;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Tests.Quests;

public sealed class QuestManagerTests
{
    /// <summary>
    /// The offline fixtures below spell this key out as "DailyQuest", so the constant and those
    /// literals have to stay the same.
    /// </summary>
    private const string Daily = QuestManager.DailyQuest;

    /// <summary>
    /// Looks in an account fetched from the server, not in the client's own copy, so it shows what
    /// was really saved. A missing type or index throws.
    /// </summary>
    private static JsonObject ServerEntry(JsonObject account, string type, int idx) => (JsonObject)account["quest"]![type]![idx]!;

    [Fact]
    public async Task A_report_reaching_exactly_the_target_completes_once_tells_the_player_and_saves()
    {
        await using var server = await GameServer.StartAsync();
        using var c = new EconomyClient(server);
        await c.LoadQuestListAsync(server);

        // Stops one short of the target, to show that neither completion nor a toast comes early.
        c.Quests.AddClearValue(Daily, 1, 4); // "승리의 맛" needs 5
        Assert.False(c.Quests.CheckDoneQuest(Daily, 1));
        Assert.Empty(c.Ui.toast_message);

        c.Quests.AddClearValue(Daily, 1, 1);
        Assert.True(c.Quests.CheckDoneQuest(Daily, 1));
        Assert.Equal("<color=#ffffff>[퀘스트달성!]</color> 승리의 맛", c.Toast);
        Assert.True(c.Quests.View.notice_quest.Active);
        Assert.True(c.Quests.View.notice_daily.Active);
        Assert.False(c.Quests.View.notice_main.Active);
        // The save runs in the background. Its log line is the sign that it went through, so the
        // account is fetched only after it appears.
        c.RunUntil(() => c.Log.Lines.Any(l => l.Message.StartsWith("UpdateQuest: ")), "the quest save");
        var saved = ServerEntry(await server.AccountAsync(), Daily, 1);
        Assert.Equal(5, saved["ClearValue"]!.GetValue<double>());
        Assert.True(saved["QuestDone"]!.GetValue<bool>());

        // Done is final: later reports change nothing, not even the count, and tell nothing. (The first
        // toast may already have run its course while the save was awaited, so count what is queued now.)
        var queued = c.Ui.toast_message.Count;
        c.Quests.AddClearValue(Daily, 1, 3);
        c.Quests.AddClearValue(Daily, 1, -2);
        Assert.Equal(5, c.Quests.Entry(Daily, 1)!["ClearValue"]!.GetValue<double>());
        Assert.Equal(queued, c.Ui.toast_message.Count);
    }

    [Fact]
    public void A_negative_report_lowers_an_unfinished_quest()
    {
        using var c = new EconomyClient(accountRecord: QuestRecordAccount());
        // No server delivers the quest list here, so the definitions are set by hand before the
        // first report needs a target.
        c.Db.questList = Definitions();
        c.Quests.AddClearValue(Daily, 1, 3);
        c.Quests.AddClearValue(Daily, 1, -2);
        // 0 + 3 − 2 leaves 1, below the target of 5, so the quest stays open.
        Assert.Equal(1, c.Quests.Entry(Daily, 1)!["ClearValue"]!.GetValue<double>());
        Assert.False(c.Quests.CheckDoneQuest(Daily, 1));
    }

    [Fact]
    public void The_list_caps_progress_at_the_target_marks_collected_rows_and_puts_done_quests_first()
    {
        using var c = new EconomyClient(accountRecord: QuestRecordAccount());
        c.Db.questList = Definitions();
        // Writes the entries directly instead of reporting progress, which allows a count of 7
        // past the target of 5 and a quest that is already collected.
        Entry(c, 1).Merge(clear: 7, done: true, collected: false);
        Entry(c, 2).Merge(clear: 1, done: true, collected: true);
        c.Quests.OpenQuestList();
        c.Run(0.6);

        var rows = c.Quests.Rows;
        Assert.Equal("0 / 1", rows[0].View.text_progress.Content);
        Assert.Equal("5 / 5", rows[1].View.text_progress.Content); // 7 of 5 shows as 5 / 5
        // Only quest 1 is done and uncollected, so its button alone is enabled: quest 0 is
        // unfinished and quest 2 already paid.
        Assert.True(rows[1].View.btn_get.Interactable);
        Assert.True(rows[1].View.notice.Active);
        Assert.False(rows[2].View.btn_get.Interactable);
        Assert.True(rows[2].View.obj_done.Active);
        Assert.False(rows[0].View.btn_get.Interactable);
        // Done rows move up in list order, so the last done one ends first.
        Assert.Equal(["quest_2", "quest_1", "quest_0"], c.Quests.View.content.Children.Select(n => n.Name));
    }

    [Fact]
    public async Task Collecting_opens_the_reward_panel_after_half_a_second_and_pays_only_on_confirm()
    {
        await using var server = await GameServer.StartAsync();
        using var c = new EconomyClient(server);
        await c.LoadQuestListAsync(server);
        c.Quests.AddClearValue(Daily, 0, 1); // "첫 승리": 500 gold
        c.Quests.OpenQuestList();
        c.Run(0.6);
        var gold = c.Db.gold;

        c.App.Host.Ui.Click("quest_0/btn_get");
        // 0.4 s and then 0.2 s bracket the half-second delay: the panel is still closed at 0.4 s
        // and open by 0.6 s.
        c.Run(0.4);
        Assert.False(c.Goods.View.p_reward.Active);
        c.Run(0.2);
        Assert.True(c.Goods.View.p_reward.Active);
        Assert.Equal("퀘스트 달성!", c.Goods.View.text_reward_title.Content);
        Assert.Equal("+500", c.Goods.View.goods.Slot("gold").Find<Text>("text_goods")!.Content);
        // The client marks the quest as collected once the panel is up, before any gold is paid.
        // The three seconds that follow show that waiting alone does not pay.
        Assert.True(c.Quests.Entry(Daily, 0)!["RewardDone"]!.GetValue<bool>());
        c.Run(3);
        Assert.Equal(gold, c.Db.gold);

        c.Run(0.5); // the panel has finished opening
        c.App.Host.Ui.Click("btn_reward_confirm");
        c.RunUntil(() => c.Db.gold == gold + 500 && !c.Ui.p_load_mini.Active, "the quest gold");
        // The balances and the quest record go in two saves; give the second its round trip too.
        var account = await server.AccountAsync();
        // Bounded by a generous real-time limit only: a busy machine may take seconds for that round trip.
        var limit = DateTime.UtcNow.AddSeconds(30);
        // Each round steps 0.05 s of game time and waits 20 ms of real time, since the client
        // needs frames and the server needs the clock. If the limit passes, the loop just ends and
        // the assertions below report the failure.
        while (ServerEntry(account, Daily, 0)["RewardDone"]?.GetValue<bool>() != true && DateTime.UtcNow < limit)
        {
            c.Run(0.05);
            await Task.Delay(20);
            account = await server.AccountAsync();
        }
        Assert.Equal(gold + 500, account["gold"]!.GetValue<long>());
        Assert.True(ServerEntry(account, Daily, 0)["RewardDone"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Two_quests_collected_within_half_a_second_each_pay_their_reward_once()
    {
        await using var server = await GameServer.StartAsync();
        using var c = new EconomyClient(server);
        await c.LoadQuestListAsync(server);
        c.Quests.AddClearValue(Daily, 0, 1); // "첫 승리": 500 gold
        c.Quests.AddClearValue(Daily, 2, 1); // "연승 시작": 500 gold
        c.Quests.OpenQuestList();
        c.Run(0.6);
        var gold = c.Db.gold;

        c.App.Host.Ui.Click("quest_0/btn_get");
        // The second click comes 0.2 s after the first, while the first reward's delay is still
        // running. The 1.2 s after it outlast both delays.
        c.Run(0.2);
        c.App.Host.Ui.Click("quest_2/btn_get");
        c.Run(1.2);
        // One panel at a time: the second reward waits behind the first instead of replacing it.
        Assert.True(c.Goods.View.p_reward.Active);
        Assert.Equal(1, c.Goods.WaitingRewards);
        // Confirming the first reward brings up the one that waited, which empties the queue and
        // needs a confirmation of its own.
        c.App.Host.Ui.Click("btn_reward_confirm");
        c.Run(1);
        Assert.True(c.Goods.View.p_reward.Active);
        Assert.Equal(0, c.Goods.WaitingRewards);
        c.App.Host.Ui.Click("btn_reward_confirm");
        c.RunUntil(() => c.Db.gold == gold + 1000 && !c.Ui.p_load_mini.Active, "both quests' gold");

        var account = await server.AccountAsync();
        for (var i = 0; i < 100 && account["gold"]!.GetValue<long>() != gold + 1000; i++)
        {
            c.Run(0.05);
            await Task.Delay(20);
            account = await server.AccountAsync();
        }
        Assert.Equal(gold + 1000, account["gold"]!.GetValue<long>());
        Assert.True(ServerEntry(account, Daily, 0)["RewardDone"]!.GetValue<bool>());
        Assert.True(ServerEntry(account, Daily, 2)["RewardDone"]!.GetValue<bool>());
        // Three more seconds give a repeated payment time to show up; the gold must still be up by
        // exactly 1000.
        c.Run(3);
        Assert.Equal(gold + 1000, c.Db.gold);
    }

    private static JsonObject Definitions()
    {
        var list = new JsonArray();
        // list.Count is read before the new object is added, so the quests get the indexes 0, 1
        // and 2 and the titles q0 to q2.
        foreach (var target in new[] { 1, 5, 1 })
            list.Add(new JsonObject { ["QuestIdx"] = list.Count, ["Title"] = "q" + list.Count, ["Explain"] = "", ["QuestValue"] = target, ["RewardType"] = "gold", ["RewardValue"] = 100, ["RewardTitle"] = "" });
        return new JsonObject { ["DailyQuest"] = list, ["MainQuest"] = new JsonArray() };
    }

    /// <summary>
    /// Hands out the client's live entry, not a copy; the list test relies on this when it changes
    /// entries through Merge.
    /// </summary>
    private static JsonObject Entry(EconomyClient c, int idx) => c.Quests.Entry(Daily, idx)!;

    /// <summary>An offline account with three daily quests (targets 1, 5, 1) and their definitions.</summary>
    private static string QuestRecordAccount()
    {
        var entries = new JsonArray();
        // One entry per definition, matched by position, so this count has to follow the number of
        // targets in Definitions.
        for (var i = 0; i < 3; i++) entries.Add(new JsonObject { ["ClearValue"] = 0, ["QuestDone"] = false, ["RewardDone"] = false });
        return new JsonObject { ["id"] = "u1", ["quest"] = new JsonObject { ["DailyQuest"] = entries, ["MainQuest"] = new JsonArray() } }.ToJsonString();
    }
}

internal static class QuestEntryExtensions
{
    /// <summary>
    /// Overwrites all three fields without checking them against each other or the target;
    /// collected is stored as RewardDone.
    /// </summary>
    public static void Merge(this JsonObject entry, double clear, bool done, bool collected)
    {
        entry["ClearValue"] = clear;
        entry["QuestDone"] = done;
        entry["RewardDone"] = collected;
    }
}
