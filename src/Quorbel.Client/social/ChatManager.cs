/*
 * Connects the chat view's buttons, input and scroll area to three channel objects and keeps one
 * list of line widgets for the selected channel. OpenChat empties that list and starts a coroutine
 * which sets open_type and refills it; Send builds a record and passes it to the channel open_type
 * names. Records become widgets through CreateMessage at the bottom and AppendMessage at the top.
 * The flags isCheckScrollRect and isDetect decide whether scrolling may load an older page, and
 * isKeboard tells the large layouts from the compact one. Coroutines are started with view.Root as
 * owner, and its destruction also stops the global and clan channels' listening.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>
/// The chat panel with its three channels: global (filtered, then stored in "FreeBoard"), clan
/// ("ClanMessages"/clan) and the custom room (a room event). Shows the last lines, fetches older pages
/// when scrolled to the top and switches between its compact, keyboard and large layouts.
/// </summary>
public sealed class ChatManager : Rooms.IRoomChat
{
    public const string GlobalType = "global_chat";
    public const string ClanType = "clan_chat";
    public const string RoomType = "room_chat";
    public const string FilterPath = "/Quorbel_24/FB/ChatFilter.php";
    public const string CautionUser = "error-caution-user";
    public const string BarredText = "게시판 글 작성이 금지된 ID 입니다.";
    public const string EmptyText = "메시지를 입력해 주세요!";
    /// <summary>
    /// Enforced by CreateMessage, which drops one line per call. Older pages are not trimmed, so 15
    /// lines plus a page of 9 stay at 24 while new lines arrive.
    /// </summary>
    public const int MaxLines = 15;
    /// <summary>
    /// Counts the boundary line that is already shown, so a full page adds at most 9 lines.
    /// </summary>
    public const int PageSize = 10;
    /// <summary>
    /// Both widths are upper limits; the scroll area's own width less 20 wins when it is smaller.
    /// </summary>
    public const float NarrowLine = 690;
    public const float WideLine = 1010;

    private readonly ClientApp app;
    private readonly ChatView view;
    private readonly SocialDb db;
    /// <summary>
    /// Only grows, so widget names stay distinct after old lines are destroyed.
    /// </summary>
    private int lineCount;

    public ChatManager(ClientApp app, ChatView view, SocialDb db)
    {
        this.app = app;
        this.view = view;
        this.db = db;
        Global = new GlobalChat(app, this, db);
        Clan = new ClanChat(app, this, db);
        Room = new RoomChat(app, view.tabs[0]);
        // The indexes follow the view's tab order: 0 room, 1 global, 2 clan.
        Global.notify = view.tab_notify[1];
        Clan.notify = view.tab_notify[2];
        Room.notify = view.tab_notify[0];
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one shared variable, so a handler capturing i itself would pass 3 on
            // every click.
            var tab = i;
            view.tabs[i].Clicked += () => OpenChat(tab);
        }
        view.btn_send.Clicked += Send;
        view.if_message.Submitted += _ => Send();
        view.if_message.FocusChanged += focused =>
        {
            // MaxView also sets isKeboard, so focusing the input there keeps the maximised layout
            // instead of switching to the keyboard one.
            if (focused && !isKeboard) OpenKeyboard();
        };
        view.close_btn.Clicked += CloseKeyboard;
        view.btn_max.Clicked += MaxView;
        view.btn_hide.Clicked += HideChatPanel;
        view.scrollRect.ValueChanged += _ => CheckScrollRect();
        view.Root.Destroyed += _ =>
        {
            Global.Stop();
            Clan.RemoveClanChatEvent();
        };
        // The lobby has no room for the panel until the player asks for it; the waiting room shows it.
        view.p_chat.SetActive(false);
        view.tabs[0].SetActive(false);
    }

    public ChatView View => view;
    public GlobalChat Global { get; }
    public ClanChat Clan { get; }
    public RoomChat Room { get; }

    /// <summary>
    /// Assigned in CO_OpenChat, so it changes slightly later than the tab highlight set by
    /// OpenChat.
    /// </summary>
    public string open_type { get; private set; } = GlobalType;

    /// <summary>The panel is visible.</summary>
    public bool isOpen { get; private set; }

    /// <summary>The lines shown, oldest first.</summary>
    public List<ChatMessage> chat_objs { get; } = new();

    /// <summary>
    /// True in both large layouts, keyboard and maximised.
    /// </summary>
    public bool isKeboard { get; private set; }
    /// <summary>
    /// While false, CheckScrollRect ignores scrolling; it is off while a channel is emptied and
    /// while an older page loads.
    /// </summary>
    public bool isCheckScrollRect { get; set; }
    /// <summary>
    /// True from the start of an older-page load until its closing pause ends, so two loads never
    /// overlap.
    /// </summary>
    public bool isDetect { get; private set; }
    /// <summary>
    /// The scroll position that counts as the top; 0 is the bottom, as Rebuild uses it.
    /// </summary>
    public float detect_value { get; } = 1;

    public Image p_chat => view.p_chat;
    public Node tab_menu => view.tab_menu;
    public Node contents_tr => view.contents_tr;
    public InputField if_message => view.if_message;
    public Button close_btn => view.close_btn;
    public Image rect => view.rect;
    public ScrollRect scrollRect => view.scrollRect;

    private UIManager UI => app.Get<UIManager>()!;
    private DBManager Profile => app.DB();

    // ---- tabs ----

    /// <summary>Switches the channel: 0 room, 1 global, 2 clan.</summary>
    public void OpenChat(int value)
    {
        UI.OpenMiniLoading();
        // Refused before anything is cleared, so the current channel, its lines and its highlight
        // stay as they were.
        if (value == 2 && !ClanChat.HasClan(Profile.clan_id))
        {
            UI.OpenToast(UI.TransText("k_no_clan"));
            UI.CloseMiniLoading();
            return;
        }
        for (var i = 0; i < 3; i++) view.img_tabs[i].SetActive(i == value);
        // Turned off before the lines go, because emptying and refilling the list can move the
        // scroll position and would otherwise ask for an older page.
        isCheckScrollRect = false;
        DestroyLines();
        app.Host.Start(CO_OpenChat(value), view.Root);
    }

    private IEnumerator CO_OpenChat(int value)
    {
        yield return Wait.EndOfFrame;
        switch (value)
        {
            case 2:
                open_type = ClanType;
                Clan.notify?.SetActive(false);
                yield return Clan.CO_ShowLastPage();
                break;
            case 1:
                open_type = GlobalType;
                Global.notify?.SetActive(false);
                yield return Global.CO_ShowLastPage();
                break;
            default:
                open_type = RoomType;
                Room.notify?.SetActive(false);
                // Iterates over a copy because CreateMessage may remove the first entry of
                // room_chat. With 17 stored records, the 16th and 17th calls each drop one,
                // leaving 15 both in the history and on screen.
                foreach (var record in Profile.room_chat.OfType<JsonObject>().ToArray()) CreateMessage(record);
                isCheckScrollRect = true;
                break;
        }
        Rebuild(toBottom: true);
        UI.CloseMiniLoading();
    }

    // ---- sending ----

    public void Send()
    {
        UI.OpenMiniLoading();
        app.Sound.Click();
        var text = if_message.Text;
        if (string.IsNullOrWhiteSpace(text))
        {
            UI.OpenToast(UI.TransText("k_enter_message"));
            return;
        }
        // The text was read above, so clearing is harmless here, even though the focus call below
        // may open the keyboard layout, which clears the field again.
        if_message.SetTextWithoutNotify("");
        app.Host.Input.Focus(if_message);
        var record = LineRecord(text);
        switch (open_type)
        {
            case GlobalType:
                // The global channel waits for the filter's answer, so its coroutine closes the
                // loading overlay; the other channels close it at once.
                app.Host.Start(CO_SendGlobal(record), view.Root);
                break;
            case RoomType:
                Room.AddMessage(record.ToJsonString());
                UI.CloseMiniLoading();
                break;
            case ClanType:
                Clan.Append(record);
                UI.CloseMiniLoading();
                break;
        }
    }

    private IEnumerator CO_SendGlobal(JsonObject record)
    {
        var call = app.Backend.Post(FilterPath, new BackendForm { { "id", Profile.id ?? "" }, { "body", record.ReadString("value") } });
        yield return call;
        if (!call.IsSuccess) yield break;
        UI.CloseMiniLoading();
        // TrimEnd lets the answer match despite trailing line breaks. Any other successful answer
        // counts as accepted, and the line is then stored.
        if (call.Text.TrimEnd() == CautionUser)
        {
            UI.OpenToast(UI.TransText("k_chat_barred"));
            yield break;
        }
        Global.Append(record);
        // Progress is added after the message has been passed on, and only while this daily quest
        // is not done yet.
        if (app.Get<QuestManager>() is { } quests && !quests.CheckDoneQuest(QuestManager.DailyQuest, 11))
        {
            quests.AddClearValue(QuestManager.DailyQuest, 11, 1);
            quests.UpdateQuest();
        }
    }

    /// <summary>A chat line record of this player.</summary>
    public JsonObject LineRecord(string text) => new()
    {
        ["id"] = Profile.id ?? "",
        ["nick"] = Profile.res_nick ?? "",
        ["level"] = Profile.level,
        ["tier"] = Profile.tier,
        ["flag"] = Profile.flag,
        ["timeStamp"] = UI.GetTime(),
        ["type"] = "message",
        ["value"] = text,
    };

    // ---- lines ----

    /// <summary>Adds a line at the bottom (the oldest goes past 15 lines).</summary>
    public ChatMessage? CreateMessage(JsonObject record, string? key = null)
    {
        // A null result tells the caller that a line with this key is already shown. Lines without
        // a key skip the check.
        if (key is not null && chat_objs.Any(c => c.key == key)) return null;
        var line = NewLine(record, key);
        chat_objs.Add(line);
        if (chat_objs.Count > MaxLines)
        {
            chat_objs[0].View.Root.Destroy();
            chat_objs.RemoveAt(0);
            // The room history is kept here in memory, so it is trimmed together with the visible
            // lines.
            if (open_type == RoomType && Profile.room_chat.Count > MaxLines) Profile.room_chat.RemoveAt(0);
        }
        return line;
    }

    /// <summary>Inserts an older line at the top.</summary>
    public ChatMessage? AppendMessage(JsonObject record, string? key = null)
    {
        if (key is not null && chat_objs.Any(c => c.key == key)) return null;
        var line = NewLine(record, key);
        // The widget order and the list order must match, since CreateMessage takes chat_objs[0]
        // to be the topmost line.
        line.View.Root.SetAsFirstSibling();
        chat_objs.Insert(0, line);
        return line;
    }

    /// <summary>
    /// Builds the widget and fills in its text; the caller must still place the line in chat_objs,
    /// or DestroyLines will not find it.
    /// </summary>
    private ChatMessage NewLine(JsonObject record, string? key)
    {
        // As wide as the view shows, never wider: a wider line is cut off at both edges.
        var width = Math.Min(isKeboard ? WideLine : NarrowLine, view.scrollRect.Size.X - 20);
        var line = new ChatMessage(app, new ChatMessageView(contents_tr, "line_" + lineCount++, width), record, key);
        line.ShowMessage(Profile.id ?? "");
        return line;
    }

    /// <summary>A new line of a stored channel while its tab shows: at the bottom, scrolled to.</summary>
    public void AddLive(JsonObject record, string? key)
    {
        // For a line already shown the scroll position is left alone, so a reader is not thrown to
        // the bottom.
        if (CreateMessage(record, key) is null) return;
        Rebuild(toBottom: true);
    }

    /// <summary>A room chat line arrived (already in the room's history): shown on the room tab, else the room dot.</summary>
    public void OnRoomChat(JsonObject message)
    {
        if (isOpen && open_type == RoomType) AddLive(message, null);
        else Room.notify?.SetActive(true);
    }

    /// <summary>A custom room was entered: a fresh room history, the room tab shown and selected.</summary>
    public void EnterRoomChat()
    {
        // Emptied before the tab is opened, because CO_OpenChat fills the room tab from this list.
        Profile.room_chat.Clear();
        Room.p_chat_btn.SetActive(true);
        ShowChatPanel();
        OpenChat(0);
    }

    /// <summary>The custom room was left: its history is dropped and the global tab comes back.</summary>
    public void LeaveRoomChat()
    {
        Profile.room_chat.Clear();
        Room.p_chat_btn.SetActive(false);
        Room.notify?.SetActive(false);
        OpenChat(1);
    }

    // ---- older pages ----

    public void CheckScrollRect()
    {
        // The room channel has no stored pages to fetch, so it is excluded here; CO_OlderPage
        // relies on that when it chooses between clan and global.
        if (!isCheckScrollRect || isDetect || open_type == RoomType) return;
        if (scrollRect.VerticalNormalizedPosition < detect_value) return;
        app.Host.Start(CO_OlderPage(), view.Root);
    }

    /// <summary>
    /// Loads the page before firstKey and puts it above the shown lines. With no reference, no
    /// firstKey or a failed read it adds nothing, yet still runs to the end and restores both
    /// flags.
    /// </summary>
    private IEnumerator CO_OlderPage()
    {
        isDetect = true;
        isCheckScrollRect = false;
        UI.OpenMiniLoading();
        var channel = open_type == ClanType ? (IOlderPages)Clan : Global;
        if (channel.Reference is { } node && channel.firstKey is { Length: > 0 } first)
        {
            // EndAt includes the boundary key. If the oldest known key is the 21st, the read
            // returns the 12th to 21st; the 21st is skipped, nine lines are added and firstKey
            // becomes the 12th.
            var read = db.Read(node.OrderByKey().EndAt(first).LimitToLast(PageSize), "older page");
            yield return read;
            if (read.IsSuccess && read.Result!.Exists)
            {
                var page = read.Result.Children;
                // Goes from newest to oldest, because each AppendMessage inserts at the top; going
                // forwards would reverse the page.
                for (var i = page.Count - 1; i >= 0; i--)
                {
                    if (page[i].Key == first || page[i].Value is not JsonObject record) continue;
                    AppendMessage(record, page[i].Key);
                }
                // Moves on even if the first record was not an object and gave no line. At the
                // start of the channel only the boundary returns, so the key stays the same.
                if (page.Count > 0) channel.firstKey = page[0].Key;
                Rebuild(toBottom: false);
            }
        }
        // The pause keeps a view still resting at the top from requesting the next page
        // immediately.
        yield return Wait.Seconds(0.5);
        isDetect = false;
        isCheckScrollRect = true;
        UI.CloseMiniLoading();
    }

    // ---- panel and layouts ----

    public void ShowChatPanel()
    {
        if (isOpen) return;
        isOpen = true;
        p_chat.SetActive(true);
        // Lines that came while hidden were not taken in: show the channel afresh.
        OpenChat(open_type switch { RoomType => 0, ClanType => 2, _ => 1 });
    }

    public void HideChatPanel()
    {
        // open_type is left alone, so ShowChatPanel later reloads the same channel.
        isOpen = false;
        // Back to the compact layout first, so the next opening does not start in a large one.
        if (isKeboard) CloseKeyboard();
        p_chat.SetActive(false);
    }

    public void OpenKeyboard()
    {
        close_btn.SetActive(true);
        view.btn_max.SetActive(false);
        isKeboard = true;
        if_message.SetTextWithoutNotify("");
        // Sits right under the currency bar so that a phone's keyboard leaves the lines in view.
        view.SetLayout(new Vector3(0, 630 - 1150, 0), new Vector2(1050, 1150), 890, 630);
        // Has to follow SetLayout, because the line width is capped by the scroll area's new size.
        SetLineWidths(WideLine);
    }

    public void CloseKeyboard()
    {
        close_btn.SetActive(false);
        view.btn_max.SetActive(true);
        isKeboard = false;
        if_message.SetTextWithoutNotify("");
        if (app.Host.Input.Focused == if_message) app.Host.Input.Unfocus();
        // Blocked for a moment so the input cannot take focus straight away; with isKeboard now
        // false, focus would reopen the keyboard layout.
        if_message.Interactable = false;
        view.SetLayout(new Vector3(-165, -600, 0), new Vector2(730, 700), 700, 500);
        SetLineWidths(NarrowLine);
        app.Host.Start(CO_EnableInput(back: true), view.Root);
    }

    public void MaxView()
    {
        close_btn.SetActive(true);
        view.btn_max.SetActive(false);
        if_message.SetTextWithoutNotify("");
        if (app.Host.Input.Focused == if_message) app.Host.Input.Unfocus();
        if_message.Interactable = false;
        view.SetLayout(new Vector3(0, -930, 0), new Vector2(1050, 1560), 890, 630);
        // Set although no keyboard is open, so a later tap on the input does not replace this
        // layout.
        isKeboard = true;
        SetLineWidths(WideLine);
        app.Host.Start(CO_EnableInput(back: false), view.Root);
    }

    /// <summary>
    /// Ends the 0.3 second input block begun by CloseKeyboard or MaxView; only closing plays the
    /// back sound.
    /// </summary>
    private IEnumerator CO_EnableInput(bool back)
    {
        yield return Wait.Seconds(0.3);
        if_message.Interactable = true;
        if (back) app.Sound.Back();
    }

    /// <summary>
    /// Refits existing lines after a layout change. In the compact layout the scroll area is 700
    /// wide, giving min(690, 680) = 680; in the large ones it is 890, giving min(1010, 870) = 870.
    /// </summary>
    private void SetLineWidths(float width)
    {
        foreach (var line in chat_objs) line.View.SetWidth(Math.Min(width, view.scrollRect.Size.X - 20));
        Rebuild(toBottom: true);
    }

    private void Rebuild(bool toBottom)
    {
        // The layout comes first, since a normalised scroll position depends on the content's
        // height.
        contents_tr.RebuildLayout();
        if (toBottom) scrollRect.VerticalNormalizedPosition = 0;
    }

    private void DestroyLines()
    {
        foreach (var line in chat_objs) line.View.Root.Destroy();
        chat_objs.Clear();
    }
}
