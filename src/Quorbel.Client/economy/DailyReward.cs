using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Economy;

/// <summary>
/// The daily calendar: one gift per day of a cycle from the quest list's "DailyReward", today's index from
/// the backend (<see cref="DBManager.day"/>), the player's progress in the quest record. Today's gift is
/// collected once, or doubled after a rewarded video; the quest reward step opens the reward panel and saves.
/// </summary>
public sealed class DailyReward
{
    public const string RecordType = "DailyReward";
    public const string DoubleVideo = "double_daily_reward";

    private readonly ClientApp app;
    private readonly DBManager db;
    private readonly UIManager ui;
    private readonly QuestManager quests;
    private readonly IAdMoments ads;
    private readonly List<Daily> cells = new();

    public DailyReward(ClientApp app, DailyRewardView view, DBManager db, UIManager ui, QuestManager quests, IAdMoments ads)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        this.db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.quests = quests ?? throw new ArgumentNullException(nameof(quests));
        this.ads = ads ?? throw new ArgumentNullException(nameof(ads));
        view.btn_get_reward.Clicked += GetReward;
        view.btn_double_reward.Clicked += () => ads.ShowRewardVideo(DoubleVideo, GetDoubleReward);
        view.btn_close.Clicked += ClosePanel;
    }

    public DailyRewardView View { get; }

    public IReadOnlyList<Daily> Cells => cells;

    /// <summary>Today's index in the cycle.</summary>
    public int day => db.day;

    /// <summary>The day after today: the cycle starts over after its last day.</summary>
    public int NextDay => Definitions.Count == 0 ? 0 : (day + 1) % Definitions.Count;

    private JsonArray Definitions => db.questList[RecordType] as JsonArray ?? new JsonArray();

    /// <summary>Stored setting: the account and local date the lobby last opened the calendar by itself.</summary>
    public const string ShownKey = "daily_shown";

    /// <summary>
    /// The lobby's own opening: on its first build of the day, and on later builds (a reconnect, a
    /// sign-in again) only while today's gift waits, since the calendar has no other way in.
    /// </summary>
    public void OpenAtLobby()
    {
        var stamp = db.id + " " + app.WallClock.GetLocalNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var settings = app.Host.Settings;
        var definitions = Definitions;
        var waiting = day >= 0 && day < definitions.Count && !((JsonObject)Entries(definitions.Count)[day]!).ReadBool("RewardDone");
        if (settings.GetString(ShownKey) == stamp && !waiting) return;
        settings.SetString(ShownKey, stamp);
        OpenToday();
    }

    /// <summary>Fills every cell, then shows the calendar.</summary>
    public void OpenToday()
    {
        var definitions = Definitions;
        var entries = Entries(definitions.Count);
        foreach (var cell in cells) cell.View.Root.Active = false;
        var collected = false;
        for (var i = 0; i < definitions.Count; i++)
        {
            if (definitions[i] is not JsonObject definition) continue;
            var cell = CellAt(i);
            cell.View.Root.Active = true;
            collected |= cell.SetItem(i, definition, (JsonObject)entries[i]!, day, NextDay);
        }
        var open = day >= 0 && day < definitions.Count && !collected;
        View.btn_get_reward.Interactable = open;
        View.btn_double_reward.Interactable = open;
        View.grid.RebuildLayout();
        ui.OpenPanel(View.p_daily_reward);
    }

    /// <summary>Collects today's gift once.</summary>
    public void GetReward() => Collect(1);

    /// <summary>Collects twice today's gift; the rewarded video of the double button paid out.</summary>
    public void GetDoubleReward() => Collect(2);

    public void ClosePanel() => ui.ClosePanel(View.p_daily_reward);

    private void Collect(int times)
    {
        var definitions = Definitions;
        if (day < 0 || day >= definitions.Count || definitions[day] is not JsonObject definition)
        {
            app.Host.Log.LogError($"DailyReward: no gift for day {day}");
            return;
        }
        var entry = (JsonObject)Entries(definitions.Count)[day]!;
        // A gift is collected once, whatever pressed twice or paid late.
        if (entry.ReadBool("RewardDone")) return;
        View.btn_get_reward.Interactable = false;
        View.btn_double_reward.Interactable = false;
        if (day < cells.Count) cells[day].ShowCleared();
        entry["RewardDone"] = true;
        entry["QuestDone"] = true;
        quests.GetQuestReward(definition.ReadString("RewardType"), definition.ReadInt("RewardValue") * times, definition.ReadString("RewardTitle"));
        ClosePanel();
    }

    /// <summary>The player's calendar entries, padded to one per day so every day has its two flags.</summary>
    private JsonArray Entries(int count)
    {
        if (db.quest[RecordType] is not JsonArray entries)
        {
            entries = new JsonArray();
            db.quest[RecordType] = entries;
        }
        for (var i = 0; i < entries.Count; i++)
            if (entries[i] is not JsonObject) entries[i] = NewEntry();
        while (entries.Count < count) entries.Add(NewEntry());
        return entries;
    }

    private static JsonObject NewEntry() => new() { ["QuestDone"] = false, ["RewardDone"] = false };

    private Daily CellAt(int i)
    {
        while (cells.Count <= i) cells.Add(new Daily(new DailyCellView(View.grid, $"daily_{cells.Count}", db.ImageDb)));
        return cells[i];
    }
}
