/*
 * Drives one panel that shows the profile's friend, request or block list, one tab at a time.
 * OpenList shows the panel and leaves the filling to a coroutine; openType then names the tab that
 * the rows in friend_objs belong to, and new rows and confirmed removals depend on it. A confirmed
 * action takes two steps: OpenChoice stores action, id and nick, and DoneChoice hands the work to
 * the matching list manager. RemoveRow drops nodes and friend_objs entries and leaves the profile
 * arrays as they are.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Social;

/// <summary>
/// The friends panel: its three tabs and their rows, the confirmation dialog for accepting, removing,
/// blocking and deleting a chat, and the nickname search.
/// </summary>
public sealed class FriendManager
{
    public const string FriendTab = "friendList";
    public const string RequestTab = "requestList";
    public const string BanTab = "banList";
    public const string SearchPath = "/Quorbel_24/Friends/SearchFriend.php";

    /// <summary>
    /// The index is the tab number, shared with TabTitles, view.tabs, img_tabs and tab_notify;
    /// reordering one means reordering them all.
    /// </summary>
    private static readonly string[] TabTypes = [FriendTab, RequestTab, BanTab];
    private static readonly string[] TabTitles = ["k_myfriend", "k_request_friend", "k_block_list"];

    private readonly ClientApp app;
    private readonly FriendView view;
    /// <summary>
    /// Numbers the row nodes and isn't reset when rows go, so names such as friend_0 and friend_1
    /// don't repeat within this manager.
    /// </summary>
    private int rowCount;

    public FriendManager(ClientApp app, FriendView view)
    {
        this.app = app;
        this.view = view;
        view.btn_close.Clicked += CloseList;
        for (var i = 0; i < 3; i++)
        {
            // Each handler needs its own copy: capturing i itself would leave all three calling
            // OpenList(3) once the loop has ended.
            var tab = i;
            view.tabs[i].Clicked += () => OpenList(tab);
        }
        view.btn_open_search.Clicked += () =>
        {
            view.if_nick.Text = "";
            UI.OpenPanel(view.p_search_friend);
        };
        view.btn_close_search.Clicked += () => UI.ClosePanel(view.p_search_friend);
        view.btn_search.Clicked += SearchFriend;
        view.if_nick.Submitted += _ => SearchFriend();
        view.btn_choice_yes.Clicked += DoneChoice;
        view.btn_choice_no.Clicked += () => UI.ClosePanel(view.p_choice);
        // A match puts the panel away without closing the list; the next open must show it again, on a tab.
        view.p_friend.ActiveInHierarchyChanged += (_, shown) =>
        {
            // When only an ancestor was hidden, p_friend's own Active is still true and the rows
            // stay. CloseList clears isOpen before it closes the panel, so this handler returns
            // early then.
            if (shown || view.p_friend.Active || !isOpen) return;
            isOpen = false;
            DestroyRows();
        };
    }

    public FriendView View => view;

    public bool isOpen { get; private set; }

    /// <summary>The tab shown: <see cref="FriendTab"/>, <see cref="RequestTab"/> or <see cref="BanTab"/>.</summary>
    public string openType { get; private set; } = FriendTab;

    /// <summary>
    /// Held in creation order; the order on screen can differ, because online friends are moved to
    /// the top.
    /// </summary>
    public List<Friend> friend_objs { get; } = new();

    /// <summary>The pending confirmation.</summary>
    public string action { get; private set; } = "";
    public string id { get; private set; } = "";
    public string nick { get; private set; } = "";

    /// <summary>The request record being accepted.</summary>
    public JsonObject? json_friend { get; set; }

    /// <summary>The friends button's dot (the lobby entry's).</summary>
    public Node? notify { get; set; }

    public Image p_friend => view.p_friend;
    public Node p_friendList => view.p_friendList;
    public Image p_search_friend => view.p_search_friend;
    public Image p_choice => view.p_choice;
    public Text text_title => view.text_title;
    public Text text_action_title => view.text_action_title;
    public Text text_action => view.text_action;
    public Text text_no_data => view.text_no_data;
    public Image[] img_tabs => view.img_tabs;
    public InputField if_nick => view.if_nick;

    private UIManager UI => app.Get<UIManager>()!;
    private DBManager Profile => app.DB();

    /// <summary>Opens the panel on a tab: 0 friends, 1 requests, 2 block list.</summary>
    public void OpenList(int tab)
    {
        // Out-of-range numbers land on the nearest tab: -1 opens the friends, 7 the block list.
        tab = Math.Clamp(tab, 0, 2);
        UI.OpenLoading();
        // Starts visible and is hidden once a row is created, so an empty list leaves it showing.
        text_no_data.SetActive(true);
        // Switching tabs on an open panel skips this and only replaces the rows.
        if (!isOpen) UI.OpenPanel(p_friend);
        isOpen = true;
        notify?.SetActive(false);
        DestroyRows();
        app.Host.Start(CO_OpenList(tab), view.Root);
    }

    private IEnumerator CO_OpenList(int tab)
    {
        // Until this resumes, openType and the tab images still describe the previous tab.
        yield return Wait.EndOfFrame;
        for (var i = 0; i < 3; i++) img_tabs[i].SetActive(i == tab);
        openType = TabTypes[tab];
        // Puts out this tab's dot only; the other tabs keep theirs, although OpenList has already
        // turned off the button's.
        view.tab_notify[tab].SetActive(false);
        text_title.Tag = new TextKey(TabTitles[tab]);
        text_title.Content = UI.TransText(TabTitles[tab]);
        var list = ListOf(openType);
        // Entries that aren't JSON objects are skipped, and the copy keeps the loop valid if the
        // list changes while rows are built.
        foreach (var record in list.OfType<JsonObject>().ToArray()) CreateRow(record);
        if (list.Count > 0) text_no_data.SetActive(false);
        UI.CloseLoading();
    }

    public void CloseList()
    {
        isOpen = false;
        DestroyRows();
        UI.ClosePanel(p_friend);
    }

    /// <summary>Adds a row for a record on the open tab; an online friend goes to the top.</summary>
    public Friend CreateRow(JsonObject record)
    {
        // The row is built for the current openType, so that must be set before this is called.
        var row = new Friend(app, this, new FriendRowView(view.content, "friend_" + rowCount++), record, openType);
        friend_objs.Add(row);
        row.ShowFriendInfo();
        // Each online friend goes above the earlier ones: A online, B offline, C online ends as C,
        // A, B.
        if (openType == FriendTab && row.isOnline) row.View.Root.SetAsFirstSibling();
        text_no_data.SetActive(false);
        view.content.RebuildLayout();
        return row;
    }

    public void RemoveRow(string userId)
    {
        // The copy is needed because the body removes from friend_objs, which would break a
        // running enumeration.
        foreach (var row in friend_objs.Where(r => r.id == userId).ToArray())
        {
            row.View.Root.Destroy();
            friend_objs.Remove(row);
        }
        if (friend_objs.Count == 0) text_no_data.SetActive(true);
        view.content.RebuildLayout();
    }

    /// <summary>A friend's presence changed: redraw the row's state, and move it to the top when online.</summary>
    public void RedrawRow(string userId, JsonObject record, bool online)
    {
        foreach (var row in friend_objs.Where(r => r.id == userId))
        {
            row.Refresh(record);
            // A friend who goes offline is redrawn but keeps the present place.
            if (online) row.View.Root.SetAsFirstSibling();
        }
        view.content.RebuildLayout();
    }

    /// <summary>Shows the dots of the friends button and of a tab.</summary>
    public void ShowNotify(string tab)
    {
        notify?.SetActive(true);
        // The tab must be one of the three constants; any other string gives index -1 and throws.
        view.tab_notify[Array.IndexOf(TabTypes, tab)].SetActive(true);
    }

    public void SearchFriend()
    {
        var typed = if_nick.Text;
        if (string.IsNullOrWhiteSpace(typed)) return;
        app.Host.Start(CO_SearchFriend(typed), view.Root);
    }

    private IEnumerator CO_SearchFriend(string typed)
    {
        UI.OpenLoading();
        var call = app.Backend.Post(SearchPath, new BackendForm { { "nick", typed } });
        yield return call;
        if (call.IsSuccess)
        {
            // Cleared on success only, so after a failed request the typed nickname is still there
            // to send again.
            if_nick.Text = "";
            // An empty reply counts as "no such nickname"; any other reply is passed on as the
            // user id.
            var found = call.Word;
            if (found.Length == 0) UI.OpenToast(UI.TransText("k_not_exist_nick"));
            else
            {
                UI.ClosePanel(p_search_friend);
                ShowInfoCard(found);
            }
        }
        UI.CloseLoading();
    }

    /// <summary>Opens the information card of a player (when the card feature is there).</summary>
    public void ShowInfoCard(string userId)
    {
        // A missing lobby manager and an unset hook both end in the log line.
        if (app.Get<LobbyManager>()?.Hooks.ShowInfoCard is { } open) open(userId);
        else app.Host.Log.Log("ShowInfoCard: no information card for " + userId);
    }

    /// <summary>Opens the confirmation dialog: "AddFriend", "Remove", "Ban" or "DeleteChat".</summary>
    public void OpenChoice(string choice, string userId, string userNick)
    {
        // DoneChoice switches on this same string, so a new action needs a case in both methods.
        action = choice;
        id = userId;
        nick = userNick;
        var (titleKey, detailKey) = choice switch
        {
            "AddFriend" => ("k_add_friend", "k_add_friend_detail"),
            "Remove" => ("k_remove_friend", "k_remove_friend_detail"),
            "Ban" => ("k_block_friend", "k_block_friend_detail"),
            "DeleteChat" => ("k_remove_chat_room", "k_remove_chat_room_detail"),
            _ => ("", ""),
        };
        if (titleKey.Length == 0)
        {
            app.Host.Log.LogError("OpenChoice: unknown action " + choice);
            return;
        }
        text_action_title.Content = UI.TransText(titleKey);
        text_action.Content = "[" + userNick + "] " + UI.TransText(detailKey);
        UI.OpenPanel(p_choice);
        app.Sound.Notice();
    }

    /// <summary>Carries out the confirmed action and closes the dialog.</summary>
    public void DoneChoice()
    {
        // "Remove" depends on the tab: it drops a friend, a request or a block.
        switch (action)
        {
            case "AddFriend":
                // OpenChoice doesn't set json_friend, so the caller must; with null nothing is
                // added. It is cleared afterwards so that a later confirmation can't accept the
                // same request.
                if (json_friend is { } request) app.Get<FriendList>()?.AddFriend(request);
                json_friend = null;
                break;
            case "Remove":
                if (openType == FriendTab) app.Get<FriendList>()?.RemoveFriend(id);
                else if (openType == RequestTab) app.Get<RequestList>()?.RemoveRequestList(id);
                else app.Get<BanList>()?.RemoveBanList(id);
                break;
            case "Ban":
                app.Get<BanList>()?.BanFriend(id);
                break;
            case "DeleteChat":
                app.Get<FriendChatListManager>()?.DeleteChatList(id);
                break;
        }
        // With action empty, another DoneChoice matches no case and repeats nothing.
        action = "";
        UI.ClosePanel(p_choice);
    }

    private JsonArray ListOf(string type) => type switch
    {
        RequestTab => Profile.requestList,
        BanTab => Profile.banList,
        _ => Profile.friendList,
    };

    private void DestroyRows()
    {
        foreach (var row in friend_objs) row.View.Root.Destroy();
        friend_objs.Clear();
    }
}
