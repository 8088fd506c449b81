using System.Text.Json.Nodes;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Economy;

/// <summary>One cell of the daily calendar: shows its day's gift and how the day stands against today.</summary>
public sealed class Daily
{
    public Daily(DailyCellView view) => View = view ?? throw new ArgumentNullException(nameof(view));

    public DailyCellView View { get; }

    /// <summary>The cell's day index in the cycle.</summary>
    public int idx { get; private set; }

    /// <summary>
    /// Fills the cell from its definition and the player's entry. A past day that was never collected
    /// shows the failed mark and its "QuestDone" becomes false. Returns true when it is today's cell
    /// and today's gift was already collected.
    /// </summary>
    public bool SetItem(int index, JsonObject definition, JsonObject entry, int today, int nextDay)
    {
        idx = index;
        View.obj_clear.Active = false;
        View.obj_fail.Active = false;
        View.obj_today.Active = false;
        View.obj_next.Active = false;
        View.text_day.Content = definition.ReadInt("Title").ToString(System.Globalization.CultureInfo.InvariantCulture);
        View.goods.ShowReward(definition.ReadString("RewardType"), definition.ReadInt("RewardValue"), definition.ReadString("RewardTitle"));

        var collected = entry.ReadBool("RewardDone");
        if (index == nextDay) View.obj_next.Active = true;
        if (index == today)
        {
            View.obj_today.Active = true;
            if (collected) View.obj_clear.Active = true;
            return collected;
        }
        if (index < today)
        {
            if (collected)
            {
                View.obj_clear.Active = true;
            }
            else
            {
                View.obj_fail.Active = true;
                entry["QuestDone"] = false;
            }
        }
        return false;
    }

    /// <summary>Marks the cell collected.</summary>
    public void ShowCleared() => View.obj_clear.Active = true;
}
