/*
 * Binds one list row to one quest at a time. QuestManager creates the row once and calls SetItem
 * whenever the list is filled, so the same row can show a daily quest and later a main one.
 * SetItem keeps the type, index and reward in fields, and GetReward reads them when the button is
 * clicked, so SetItem must run first.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Economy;

/// <summary>One row of the quest list: shows a definition with the player's progress and collects its reward.</summary>
public sealed class Quest
{
    private readonly QuestManager manager;

    public Quest(QuestManager manager, QuestRowView view)
    {
        this.manager = manager ?? throw new ArgumentNullException(nameof(manager));
        View = view ?? throw new ArgumentNullException(nameof(view));
        view.btn_get.Clicked += GetReward;
    }

    public QuestRowView View { get; }

    public string quest_type = "";
    public int idx;
    public string reward_type = "";
    public int reward_value;
    public string reward_title = "";

    /// <summary>Fills the row from a definition and the player's entry.</summary>
    public void SetItem(string type, int index, JsonObject definition, double clearValue, bool questDone, bool rewardDone)
    {
        quest_type = type;
        idx = index;
        reward_type = definition.ReadString("RewardType") ?? "";
        reward_value = definition.ReadInt("RewardValue");
        reward_title = definition.ReadString("RewardTitle") ?? "";
        var target = definition.ReadInt("QuestValue");

        // The row may still show another quest, so the badge, mark and button are cleared before
        // the progress decides which to turn on.
        View.notice.Active = false;
        View.obj_done.Active = false;
        View.btn_get.Interactable = false;
        View.text_title.Content = manager.Shown(type, index, "title", definition.ReadString("Title") ?? "");
        View.text_explain.Content = manager.Shown(type, index, "explain", definition.ReadString("Explain") ?? "");

        // Fractions are dropped and the value is capped at the target: with a target of 3, 2.7
        // shows "2 / 3" and 5 shows "3 / 3".
        var progress = (long)Math.Truncate(clearValue);
        if (clearValue >= target)
        {
            progress = target;
            if (rewardDone)
            {
                View.obj_done.Active = true;
            }
            else
            {
                View.notice.Active = true;
                View.btn_get.Interactable = true;
            }
        }
        View.text_progress.Content = progress.ToString(CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture);
        View.slider_progress.Max = Math.Max(target, 0);
        View.slider_progress.Value = progress;
        View.goods.ShowReward(reward_type, reward_value, reward_title);
    }

    /// <summary>The collect button.</summary>
    public void GetReward()
    {
        manager.Sound.Click();
        // Switched off at once, because the reward panel opens only half a second later.
        View.btn_get.Interactable = false;
        View.notice.Active = false;
        View.obj_done.Active = true;
        // The entry belongs to the record that the manager posts after opening the panel, so both
        // flags must be set before GetQuestReward.
        if (manager.Entry(quest_type, idx) is { } entry)
        {
            entry["RewardDone"] = true;
            entry["QuestDone"] = true;
        }
        manager.GetQuestReward(reward_type, reward_value, reward_title);
    }
}
