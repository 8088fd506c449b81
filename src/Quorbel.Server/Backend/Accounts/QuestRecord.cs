using System.Text.Json.Nodes;

namespace Quorbel.Server.Backend.Accounts;

/// <summary>The player's quest progress record, shaped after the quest list.</summary>
public static class QuestRecord
{
    public const string Daily = "DailyQuest";
    public const string Main = "MainQuest";
    public const string DailyReward = "DailyReward";

    public static JsonObject Fresh(JsonNode questList)
    {
        var record = new JsonObject();
        Fit(record, questList);
        return record;
    }

    /// <summary>Pads the record so every definition of the list has its entry (an operator may add quests).</summary>
    public static void Fit(JsonObject record, JsonNode questList)
    {
        foreach (var type in new[] { Daily, Main, DailyReward })
        {
            var count = (questList[type] as JsonArray)?.Count ?? 0;
            if (record[type] is not JsonArray entries)
            {
                entries = new JsonArray();
                record[type] = entries;
            }
            while (entries.Count < count)
            {
                entries.Add(type == DailyReward ? NewRewardEntry() : NewQuestEntry());
            }
        }
    }

    /// <summary>A new day: daily quests start over; at the start of a new cycle the calendar does too.</summary>
    public static void StartDay(JsonObject record, JsonNode questList, bool newCycle)
    {
        Fit(record, questList);
        var daily = (JsonArray)record[Daily]!;
        for (var i = 0; i < daily.Count; i++)
        {
            daily[i] = NewQuestEntry();
        }
        if (newCycle)
        {
            var rewards = (JsonArray)record[DailyReward]!;
            for (var i = 0; i < rewards.Count; i++)
            {
                rewards[i] = NewRewardEntry();
            }
        }
    }

    private static JsonObject NewQuestEntry() => new() { ["ClearValue"] = 0, ["QuestDone"] = false, ["RewardDone"] = false };

    private static JsonObject NewRewardEntry() => new() { ["QuestDone"] = false, ["RewardDone"] = false };
}
