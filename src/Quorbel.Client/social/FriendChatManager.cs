/*
 * Runs one direct chat window at a time. Opening copies the history cached in the profile's chat
 * list into bubbles; sending only writes to the database and draws nothing. New bubbles come from
 * AppendMessage and RoomReady, which other code calls when the database reports a message or a
 * room. The fields isOpen, current_RoomId and current_FriendId decide whether such a report
 * belongs to the window, and an empty room id means that the first message still has to make the
 * room. Work that waits runs as sequences started on the view's root.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;
using Quorbel.Platform;

namespace Quorbel.Client.Social;

/// <summary>
/// The open direct chat: the window with its bubbles, sending (the room is made by the first message;
/// an offline partner gets a push message), the read marks, the input layouts and the mini notice of
/// messages that arrive.
/// </summary>
public sealed class FriendChatManager
{
    /// <summary>
    /// Written to the "type" field of each message sent from here.
    /// </summary>
    public const string MessageType = "message";

    private readonly ClientApp app;
    private readonly FriendChatView view;
    private readonly SocialDb db;
    /// <summary>
    /// True for the whole run of CO_Send, its waits included; a press in that time is dropped, not
    /// queued.
    /// </summary>
    private bool sending;
    /// <summary>
    /// Counts up and is not reset on closing, so each bubble node gets a name of its own.
    /// </summary>
    private int bubbleCount;

    public FriendChatManager(ClientApp app, FriendChatView view, SocialDb db)
    {
        this.app = app;
        this.view = view;
        this.db = db;
        view.btn_send.Clicked += Send;
        view.if_message.Submitted += _ => Send();
        view.if_message.FocusChanged += focused =>
        {
            // OpenKeyboard empties the field, so it must not run again when the field regains
            // focus in the keyboard layout, for example after CO_Send; typed text would be lost.
            if (focused && !isKeboard) OpenKeyboard();
        };
        view.close_btn.Clicked += CloseKeyboard;
        view.btn_close_chat.Clicked += CloseChat;
    }

    public FriendChatView View => view;

    public bool isOpen { get; private set; }
    public string current_RoomId { get; private set; } = "";
    public string current_FriendId { get; private set; } = "";
    public JsonArray messages { get; private set; } = new();
    public List<FriendChat> message_objs { get; } = new();
    public bool isKeboard { get; private set; }
    /// <summary>
    /// Notices still to be shown, including the one on screen, which is removed only after its time
    /// is up.
    /// </summary>
    public List<string> mini_chat_message { get; } = new();
    public bool isMiniChatShow { get; private set; }

    public Image p_chat => view.p_chat;
    public Text text_room_title => view.text_room_title;
    public InputField if_message => view.if_message;
    public ScrollRect size_rect => view.size_rect;
    public Node contents_rect => view.contents_rect;
    public Button close_btn => view.close_btn;
    public Image p_MiniChat => view.p_MiniChat;
    public Text text_toast => view.text_toast;

    private UIManager UI => app.Get<UIManager>()!;
    private DBManager Profile => app.DB();

    // ---- opening and closing ----

    public void OpenFriendChat(string partnerId, string partnerNick) => app.Host.Start(CO_OpenFriendChat(partnerId, partnerNick), view.Root);

    /// <summary>
    /// Clears the old bubbles first, waits a frame, then fills the window from the cached chat
    /// entry. No history is read from the database here.
    /// </summary>
    public IEnumerator CO_OpenFriendChat(string partnerId, string partnerNick)
    {
        UI.OpenMiniLoading();
        isOpen = true;
        UI.OpenPanel(p_chat);
        messages = new JsonArray();
        SetAreaHeight(FriendChatView.AreaHeight);
        DestroyBubbles();
        yield return Wait.EndOfFrame;
        current_FriendId = partnerId;
        current_RoomId = "";
        text_room_title.Content = partnerNick;
        // Chat entries are looked up by the partner's id in "UserId". Without an entry the window
        // stays empty and current_RoomId stays "", which makes the first Send create the room.
        if (SocialDb.Find(Profile.chatList, partnerId, "UserId") is { } entry)
        {
            current_RoomId = entry.ReadString("RoomId");
            entry["Read"] = true;
            // The copy keeps the window's list separate from the cached entry: AppendMessage adds
            // to this list without changing the cache.
            messages = entry["Messages"] is JsonArray history ? (JsonArray)history.DeepClone() : new JsonArray();
            foreach (var m in messages.OfType<JsonObject>()) CreateBubble(m);
            db.Set($"{SocialDb.UserRooms}/{db.MyId}/{partnerId}/read", true);
            // The new bubbles get a frame before the layout is rebuilt and scrolled.
            yield return Wait.EndOfFrame;
            Rebuild();
        }
        UI.CloseMiniLoading();
        app.Host.Log.Log("OpenFriendChat 로드 완료");
    }

    public void CloseChat() => app.Host.Start(CO_CloseChat(), view.Root);

    private IEnumerator CO_CloseChat()
    {
        UI.OpenMiniLoading();
        // Cleared before the wait, so that a message or room arriving during it no longer adds a
        // bubble.
        isOpen = false;
        current_RoomId = "";
        current_FriendId = "";
        DestroyBubbles();
        yield return Wait.EndOfFrame;
        UI.CloseMiniLoading();
        UI.ClosePanel(p_chat);
    }

    /// <summary>Closes the window when it shows that room (the partner deleted the chat).</summary>
    public void CheckCloseChat(string roomId)
    {
        // The length test matters because a chat without a room has current_RoomId "", which an
        // empty argument would otherwise match.
        if (isOpen && roomId.Length > 0 && current_RoomId == roomId) CloseChat();
    }

    /// <summary>A room of the open partner reached the chat list (it was just made): the window takes it over.</summary>
    public void RoomReady(JsonObject entry)
    {
        // Only the partner on screen counts; rooms of other partners leave the window alone.
        if (!isOpen || entry.ReadString("UserId") != current_FriendId) return;
        current_RoomId = entry.ReadString("RoomId");
        entry["Read"] = true;
        // AppendMessage may already have shown some of these messages, so they are matched by key.
        // With k1 on screen and k1, k2 in the entry, only k2 gets a bubble.
        var shown = messages.OfType<JsonObject>().Select(m => m.ReadString("key")).ToHashSet();
        foreach (var m in (entry["Messages"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            if (shown.Contains(m.ReadString("key"))) continue;
            // A JSON node can have only one parent, and m already belongs to the entry's array, so
            // a clone is added.
            messages.Add(m.DeepClone());
            CreateBubble(m);
        }
        Rebuild();
    }

    // ---- sending ----

    public void Send()
    {
        if (sending) return;
        app.Host.Start(CO_Send(), view.Root);
    }

    /// <summary>
    /// Checks run in this order: a partner is set, the partner has not blocked this player, the
    /// text is not blank. Then either the room is made or the message is appended to the existing
    /// one.
    /// </summary>
    private IEnumerator CO_Send()
    {
        sending = true;
        try
        {
            UI.OpenMiniLoading();
            // Text and partner are taken into locals before the first wait, because the player can
            // type on, and closing the chat empties current_FriendId.
            var text = if_message.Text;
            if_message.SetTextWithoutNotify("");
            app.Host.Input.Focus(if_message);
            var partner = current_FriendId;
            if (partner.Length == 0)
            {
                UI.CloseMiniLoading();
                yield break;
            }
            // Without a ServiceManager there is no check, and the message counts as not blocked.
            var blocked = app.Get<ServiceManager>()?.CheckBlock(partner);
            if (blocked is not null) yield return blocked;
            if (blocked?.Result == true)
            {
                UI.OpenToast(UI.TransText("k_blocked_me"));
                UI.CloseMiniLoading();
                yield break;
            }
            if (string.IsNullOrWhiteSpace(text))
            {
                UI.CloseMiniLoading();
                yield break;
            }
            if (current_RoomId.Length == 0)
            {
                // CO_MakeRoom writes the message, sends the push and closes the loading sign
                // itself, so nothing is left to do here.
                yield return CO_MakeRoom(text);
                yield break;
            }
            var me = db.MyId;
            db.Append($"{SocialDb.Messages}/{current_RoomId}", Message(current_RoomId, MessageType, text));
            // Each user has an index entry per partner, at user/partner; the two writes address
            // the two directions of the same chat.
            db.Set($"{SocialDb.UserRooms}/{me}/{partner}/read", false);
            db.Set($"{SocialDb.UserRooms}/{partner}/{me}/read", false);
            yield return CO_PushIfAbsent(partner, text);
            UI.CloseMiniLoading();
        }
        finally
        {
            // Runs on each early exit too, so a refused or blank message does not lock the send
            // button.
            sending = false;
        }
    }

    /// <summary>Creates the room with its first message.</summary>
    public SequenceHandle MakeRoom(string text) => app.Host.Start(CO_MakeRoom(text), view.Root);

    /// <summary>
    /// Writes the message first and the two index entries after it, waiting for each, so the room
    /// already has its message when an index entry points to it.
    /// </summary>
    private IEnumerator CO_MakeRoom(string text)
    {
        UI.OpenMiniLoading();
        var me = db.MyId;
        var partner = current_FriendId;
        var now = UI.GetTime();
        var roomId = "@make@" + me + "@time@" + now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Set before the first wait, so that AppendMessage recognises the first message as
        // belonging to the open window.
        current_RoomId = roomId;
        var first = db.Append($"{SocialDb.Messages}/{roomId}", Message(roomId, MessageType, text));
        yield return first;
        var index = new JsonObject { ["roomId"] = roomId, ["timeStamp"] = now, ["read"] = false };
        yield return db.SetRaw($"{SocialDb.UserRooms}/{me}/{partner}", index.ToJsonString());
        yield return db.SetRaw($"{SocialDb.UserRooms}/{partner}/{me}", index.ToJsonString());
        yield return CO_PushIfAbsent(partner, text);
        UI.CloseMiniLoading();
    }

    /// <summary>
    /// Looks up the partner's presence and sends a push only if it does not report them online;
    /// without a ServiceManager no push is sent.
    /// </summary>
    private IEnumerator CO_PushIfAbsent(string partner, string text)
    {
        var presence = app.Get<ServiceManager>()?.GetConnectionInfo(partner);
        if (presence is null) yield break;
        yield return presence;
        if (!SocialDb.ParseObject(presence.Result).ReadBool("isOnline"))
            UI.SendPush(partner, Profile.res_nick ?? "", text);
    }

    /// <summary>
    /// The record has no "key": the database assigns that on Append, and GetMessages copies it in
    /// when reading.
    /// </summary>
    private JsonObject Message(string roomId, string type, string value) => new()
    {
        ["roomId"] = roomId,
        ["id"] = db.MyId,
        ["nick"] = Profile.res_nick ?? "",
        ["level"] = Profile.level,
        ["timeStamp"] = UI.GetTime(),
        ["type"] = type,
        ["value"] = value,
    };

    /// <summary>The last 10 messages of a room in time order (each with its "key"), as JSON array text, or an empty text.</summary>
    public PlatformOperation<string> GetMessages(string roomId)
    {
        // Returned at once and completed later from the read's callback, so a caller has to wait
        // for it.
        var result = new PlatformOperation<string>("messages " + roomId);
        // Ordering by time and limiting to the last entries gives the newest HistoryCount
        // messages, oldest of them first.
        var query = db.At($"{SocialDb.Messages}/{roomId}")?.OrderByChild("timeStamp").LimitToLast(FriendChatListManager.HistoryCount);
        db.Read(query, "Messages/" + roomId).OnCompleted(o =>
        {
            var read = (PlatformOperation<Quorbel.Platform.Database.DbSnapshot>)o;
            if (!read.IsSuccess || !read.Result!.Exists)
            {
                // A failed read and an empty room both succeed with "", so callers cannot tell the
                // two apart.
                result.Succeed("");
                return;
            }
            var list = new JsonArray();
            foreach (var child in read.Result.Children)
            {
                if (child.Value is not JsonObject m) continue;
                // The key is added to a clone, which leaves the snapshot's own data unchanged.
                var copy = (JsonObject)m.DeepClone();
                copy["key"] = child.Key;
                list.Add(copy);
            }
            result.Succeed(list.ToJsonString());
        });
        return result;
    }

    /// <summary>A message arrived in a room: a bubble when the window shows it, the list button's dot and the mini notice.</summary>
    public void AppendMessage(string roomId, JsonObject message)
    {
        // This player's own messages get their bubble here as well, since CO_Send draws none. That
        // is why the sender is compared below before the chat is marked as read.
        if (isOpen && roomId == current_RoomId)
        {
            messages.Add(message.DeepClone());
            CreateBubble(message);
            app.Sound.Click();
            app.Host.Start(CO_RebuildAtEndOfFrame(), view.Root);
            if (message.ReadString("id") != db.MyId) db.Set($"{SocialDb.UserRooms}/{db.MyId}/{current_FriendId}/read", true);
        }
        var list = app.Get<FriendChatListManager>();
        // The dot, the row and the mini notice are updated for each message, whether or not the
        // window shows its room.
        list?.notify?.SetActive(true);
        list?.RedrawRow(roomId);
        MiniChat(message.ReadString("nick") + " : " + message.ReadString("value"));
    }

    // ---- input layouts ----

    public void OpenKeyboard()
    {
        // Switches to the short message area and empties the field; CloseKeyboard undoes the
        // layout and empties the field again.
        close_btn.SetActive(true);
        if_message.SetTextWithoutNotify("");
        app.Host.Input.Focus(if_message);
        isKeboard = true;
        SetAreaHeight(FriendChatView.KeyboardAreaHeight);
    }

    public void CloseKeyboard()
    {
        close_btn.SetActive(false);
        if_message.SetTextWithoutNotify("");
        // Focus is released only if this field holds it, so that another field keeps its own.
        if (app.Host.Input.Focused == if_message) app.Host.Input.Unfocus();
        isKeboard = false;
        SetAreaHeight(FriendChatView.AreaHeight);
    }

    // ---- mini notice ----

    public void MiniChat(string text)
    {
        mini_chat_message.Add(text);
        // One running sequence shows all notices; a text added meanwhile is picked up by its loop.
        if (isMiniChatShow) return;
        isMiniChatShow = true;
        app.Host.Start(CO_MiniChat(), view.Root);
    }

    private IEnumerator CO_MiniChat()
    {
        var tweens = app.Host.Tweens;
        while (mini_chat_message.Count > 0)
        {
            // The newest text goes first. If b and c arrive while a is shown at index 0, they are
            // added behind it, RemoveAt(0) still removes a, and c is shown before b.
            var i = mini_chat_message.Count - 1;
            app.Sound.Pop();
            text_toast.Content = mini_chat_message[i];
            p_MiniChat.SetAsLastSibling();
            p_MiniChat.SetActive(true);
            // Completing the running return move puts the notice at its rest height, so each drop
            // starts from the same place.
            tweens.Kill(p_MiniChat, complete: true);
            tweens.LocalMoveY(p_MiniChat, 850, 0.5);
            // The wait includes the 0.5 second drop, which leaves about one second at rest on
            // screen.
            yield return Wait.Seconds(1.5);
            p_MiniChat.SetActive(false);
            // Runs while the notice is hidden, so the way back up is not seen.
            tweens.LocalMoveY(p_MiniChat, FriendChatView.MiniRestY, 0.2).SetEase(Ease.OutBack);
            mini_chat_message.RemoveAt(i);
        }
        p_MiniChat.SetActive(false);
        isMiniChatShow = false;
    }

    // ---- bubbles ----

    private void CreateBubble(JsonObject message)
    {
        var bubble = new FriendChat(new FriendChatBubbleView(contents_rect, "chat_" + bubbleCount++));
        bubble.ShowMessage(message, db.MyId, app.ImageDb(), app.Host.Localization);
        message_objs.Add(bubble);
    }

    private IEnumerator CO_RebuildAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Rebuild();
    }

    private void Rebuild()
    {
        contents_rect.RebuildLayout();
        // Position 0 is the bottom end of the scroll range, where the newest bubble is.
        size_rect.VerticalNormalizedPosition = 0;
    }

    private void SetAreaHeight(float height) => size_rect.Size = new System.Numerics.Vector2(FriendChatView.AreaWidth, height);

    private void DestroyBubbles()
    {
        // Nodes are destroyed before the list is cleared, as the list is the way to reach them.
        foreach (var b in message_objs) b.View.Root.Destroy();
        message_objs.Clear();
    }
}
