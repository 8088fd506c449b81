using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Economy;

/// <summary>
/// Owns the player's quest record (in the profile store) and the quest list. Other features report
/// progress by type and index; a quest that reaches its target is marked done once, the player is
/// told, and its reward waits in the list until collected.
/// </summary>
public sealed class QuestManager
{
    public const string UpdatePath = "/Quorbel_24/Quest/UpdateQuest.php";
    public const string DailyQuest = "DailyQuest";
    public const string MainQuest = "MainQuest";
    public const string RewardPanelTitle = "퀘스트 달성!";

    private readonly ClientApp app;
    private readonly EngineHost host;
    private readonly UIManager ui;
    private readonly GoodsManager goods;
    private readonly List<Quest> rows = new();

    public QuestManager(ClientApp app, QuestView view, DBManager db, UIManager ui, GoodsManager goods)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        Db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.goods = goods ?? throw new ArgumentNullException(nameof(goods));
        host = app.Host;
        view.btn_quest.Clicked += OpenQuestList;
        view.btn_close.Clicked += () => ui.CloseSlide(view.p_quest);
        view.btn_daily.Clicked += () => SelectType(0);
        view.btn_main.Clicked += () => SelectType(1);
    }

    public QuestView View { get; }

    public DBManager Db { get; }

    public SoundManager Sound => app.Sound;

    /// <summary>The type the list shows: "DailyQuest" (tab 0) or "MainQuest" (tab 1).</summary>
    public string shown_type = DailyQuest;

    /// <summary>The reward kept between collecting and the reward panel.</summary>
    public (string Type, int Value, string Title)? kept_reward;

    public IReadOnlyList<Quest> Rows => rows;

    /// <summary>The player's entry i of a type, or null when the record has none.</summary>
    public JsonObject? Entry(string type, int idx) =>
        Db.quest[type] is JsonArray list && idx >= 0 && idx < list.Count ? list[idx] as JsonObject : null;

    /// <summary>Definition i of a type from the quest list, or null.</summary>
    public JsonObject? Definition(string type, int idx) =>
        Db.questList[type] is JsonArray list && idx >= 0 && idx < list.Count ? list[idx] as JsonObject : null;

    /// <summary>A progress report; completing the target marks the quest done, tells the player and saves.</summary>
    public void AddClearValue(string quest_type, int idx, int value)
    {
        var entry = Entry(quest_type, idx);
        var definition = Definition(quest_type, idx);
        if (entry is null || definition is null)
        {
            host.Log.LogError($"AddClearValue: no quest {quest_type} {idx}");
            return;
        }
        if (entry.ReadBool("QuestDone")) return;
        var clear = entry.ReadDouble("ClearValue") + value;
        entry["ClearValue"] = clear;
        if ((long)Math.Truncate(clear) < definition.ReadInt("QuestValue")) return;

        View.notice_quest.Active = true;
        (quest_type == MainQuest ? View.notice_main : View.notice_daily).Active = true;
        ui.OpenToast(ui.TransText("k_quest_done_toast") + Shown(quest_type, idx, "title", definition.ReadString("Title") ?? ""));
        entry["QuestDone"] = true;
        UpdateQuest();
    }

    public bool CheckDoneQuest(string quest_type, int idx) => Entry(quest_type, idx).ReadBool("QuestDone");

    private SequenceHandle? saving;
    private bool saveAgain;

    /// <summary>
    /// Saves the whole record; the answer is only logged. Saves go one at a time: two whole-record posts
    /// in flight together could land in the other order and leave the older record on the server, so a
    /// save asked for meanwhile is sent, with the record as it is then, once the running one is answered.
    /// </summary>
    public SequenceHandle UpdateQuest()
    {
        if (saving is { IsRunning: true })
        {
            saveAgain = true;
            return saving;
        }
        saving = host.Start(CO_UpdateQuest(), View.Root);
        return saving;
    }

    public IEnumerator CO_UpdateQuest()
    {
        do
        {
            saveAgain = false;
            var call = app.Backend.Post(UpdatePath, new BackendForm { { "id", Db.id ?? "" }, { "quest", Db.quest } });
            yield return call;
            if (call.IsSuccess) host.Log.Log("UpdateQuest: " + call.Word);
            else host.Log.LogError("UpdateQuest failed: " + call.Error);
        }
        while (saveAgain);
    }

    public void OpenQuestList()
    {
        ui.OpenSlide(View.p_quest);
        View.notice_quest.Active = false;
        ShowTab(0);
    }

    public void SelectType(int value)
    {
        Sound.Click();
        ShowTab(value);
    }

    private void ShowTab(int value)
    {
        View.btn_daily.Interactable = value != 0;
        View.btn_main.Interactable = value != 1;
        View.btn_daily.PictureKey = value == 0 ? "ui/tab_on" : "ui/tab_off";
        View.btn_main.PictureKey = value == 1 ? "ui/tab_on" : "ui/tab_off";
        shown_type = value == 1 ? MainQuest : DailyQuest;
        (value == 1 ? View.notice_main : View.notice_daily).Active = false;
        ShowQuestList();
    }

    /// <summary>Fills the rows of the shown type; done quests move to the top (the last done first).</summary>
    public void ShowQuestList()
    {
        foreach (var row in rows) row.View.Root.Active = false;
        if (Db.questList[shown_type] is not JsonArray definitions) return;
        for (var i = 0; i < definitions.Count; i++)
        {
            if (definitions[i] is not JsonObject definition) continue;
            var row = RowAt(i);
            row.View.Root.Active = true;
            row.View.Root.SiblingIndex = i;
        }
        for (var i = 0; i < definitions.Count; i++)
        {
            if (definitions[i] is not JsonObject definition) continue;
            var entry = Entry(shown_type, i);
            var row = rows[i];
            var done = entry.ReadBool("QuestDone");
            row.SetItem(shown_type, i, definition, entry.ReadDouble("ClearValue"), done, entry.ReadBool("RewardDone"));
            if (done) row.View.Root.SetAsFirstSibling();
        }
        View.content.RebuildLayout();
    }

    /// <summary>
    /// A quest's title or text in the player's language: the list's texts are Korean, and while a
    /// quest keeps its listed text the string table has it in every language.
    /// </summary>
    public string Shown(string type, int index, string part, string listed)
    {
        var key = $"k_quest_{(type == MainQuest ? "main" : "daily")}_{index}_{part}";
        var loc = host.Localization;
        return loc.Lookup(Engine.Localisation.Localization.Korean, key) == listed ? loc.TransText(key) : listed;
    }

    private Quest RowAt(int i)
    {
        while (rows.Count <= i)
        {
            var view = new QuestRowView(View.content, $"quest_{rows.Count}", Db.ImageDb);
            // Rows are built when the list first fills, after the language was chosen.
            Shell.NodeKit.Relocalize(view.Root, app.Host.Localization);
            rows.Add(new Quest(this, view));
        }
        return rows[i];
    }

    /// <summary>Opens the reward panel 0.5 s later with the kept reward and saves the record; confirming pays.</summary>
    public SequenceHandle GetQuestReward(string reward_type, int reward_value, string reward_title) =>
        host.Start(CO_GetQuestReward(reward_type, reward_value, reward_title), View.Root);

    private IEnumerator CO_GetQuestReward(string reward_type, int reward_value, string reward_title)
    {
        kept_reward = (reward_type, reward_value, reward_title);
        yield return Wait.Seconds(0.5);
        // Each collect opens its own reward, even when two rows are collected within the half second.
        goods.OpenRewardPanel(reward_type, reward_value, ui.TransText("k_quest_done_title"), reward_title);
        UpdateQuest();
        kept_reward = null;
    }
}
