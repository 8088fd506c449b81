/*
 * Keeps the player's direct chats in the profile's chatList and mirrors them as rows while the
 * list is open. ChatInit starts the room listeners and CO_Load, which builds the entries one by
 * one through MakChatListData; rooms added later take the same path. isLoaded is the gate for live
 * events: until it is set, room and message reports are ignored. Each built room gets one message
 * listener in dic_messages, and new messages go both into the entry and to FriendChatManager.
 * Deletion clears the local state first, then the database.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>
/// The direct-chat list: the rooms under "UserRooms"/me, each with its partner's card and last messages,
/// loaded one after the other and kept live (rooms added and removed, a last-message listener per room);
/// deleting a chat removes it for both partners.
/// </summary>
public sealed class FriendChatListManager
{
    public const string NoData = "no_data";
    public const int HistoryCount = 10;

    private readonly ClientApp app;
    private readonly FriendChatView view;
    private readonly SocialDb db;
    private readonly List<IDisposable> listeners = new();
    private bool started;
    /// <summary>
    /// Only grows, so row names stay unique even after rows have been removed.
    /// </summary>
    private int rowCount;

    public FriendChatListManager(ClientApp app, FriendChatView view, SocialDb db)
    {
        this.app = app;
        this.view = view;
        this.db = db;
        view.btn_close_list.Clicked += CloseChatList;
        view.Root.Destroyed += _ => Stop();
    }

    public IDbReference? reference { get; private set; }

    /// <summary>Room id → the last-message listener of that room.</summary>
    public Dictionary<string, IDisposable> dic_messages { get; } = new();

    public bool isLoaded { get; private set; }
    public long data_ctn { get; private set; }
    /// <summary>
    /// Raised for each room handled, including those that gave "no_data". With 3 rooms, of which
    /// one is dropped, it still reaches data_ctn = 3 while the list holds 2 entries.
    /// </summary>
    public long load_ctn { get; private set; }
    public bool isOpen { get; private set; }
    public List<FriendChatList> chatList_objs { get; } = new();

    /// <summary>The chat list button's dot.</summary>
    public Node? notify { get; set; }

    public Text text_no_data => view.text_no_data;

    private JsonArray ChatList => app.DB().chatList;
    private UIManager UI => app.Get<UIManager>()!;

    public void ChatInit()
    {
        if (started) return;
        var me = db.MyId;
        reference = db.At($"{SocialDb.UserRooms}/{me}");
        // started is set only after this check, so a call made before the player's id is known
        // does nothing and can be repeated.
        if (reference is null || me.Length == 0) return;
        started = true;
        ChatList.Clear();
        // Listening starts before the load, and the rooms already present are reported as added
        // too. OnRoomAdded ignores those while isLoaded is false, since CO_Load builds them.
        listeners.Add(reference.ListenChildAdded(OnRoomAdded, e => db.Log.LogError("UserRooms child added: " + e)));
        listeners.Add(reference.ListenChildRemoved(OnRoomRemoved, e => db.Log.LogError("UserRooms child removed: " + e)));
        app.Host.Start(CO_Load(), view.Root);
    }

    private IEnumerator CO_Load()
    {
        var read = db.Read(reference, "UserRooms");
        yield return read;
        if (!read.IsSuccess) yield break;
        var rooms = read.Result!.Children;
        data_ctn = rooms.Count;
        if (rooms.Count == 0)
        {
            isLoaded = true;
            yield break;
        }
        foreach (var room in rooms)
        {
            var made = MakChatListData(room.Key!, room.Value as JsonObject);
            yield return made;
            if (made.Result is { } text && text != NoData && SocialDb.ParseObject(text) is { } entry) Add(entry);
            load_ctn++;
        }
        // The gate stays shut for one more second, so that late reports of rooms and messages
        // already loaded are not taken for new ones.
        yield return Wait.Seconds(1);
        isLoaded = true;
    }

    /// <summary>Builds one chat list entry ("UserId", "RoomId", "Users", "Messages", "Read") as JSON text, or "no_data".</summary>
    public PlatformOperation<string> MakChatListData(string partnerId, JsonObject? roomIndex)
    {
        // The operation is returned at once and completed later by CO_Make; callers yield on it
        // before reading Result.
        var result = new PlatformOperation<string>("chat entry " + partnerId);
        app.Host.Start(CO_Make(partnerId, roomIndex, result), view.Root);
        return result;
    }

    private IEnumerator CO_Make(string partnerId, JsonObject? roomIndex, PlatformOperation<string> result)
    {
        var roomId = roomIndex.ReadString("roomId");
        var card = app.Get<ServiceManager>()?.GetUserInfo(partnerId);
        if (card is not null) yield return card;
        var user = SocialDb.ParseObject(card?.Result);
        // An index entry without a room id, or whose partner has no readable card, gives no row:
        // its index entries are removed and the caller receives "no_data".
        if (user is null || roomId.Length == 0)
        {
            yield return CO_Delete(partnerId, roomId);
            result.Succeed(NoData);
            yield break;
        }
        var history = app.Get<FriendChatManager>()!.GetMessages(roomId);
        yield return history;
        var messages = history.Result is { Length: > 0 } text && JsonRead.Parse(text, out _) is JsonArray a ? a : new JsonArray();
        var entry = new JsonObject
        {
            ["UserId"] = partnerId,
            ["RoomId"] = roomId,
            ["Users"] = user,
            ["Messages"] = messages,
            ["Read"] = roomIndex.ReadBool("read"),
        };
        // A room that already has a listener keeps it when its entry is built again, otherwise
        // each message would be delivered twice.
        if (!dic_messages.ContainsKey(roomId) && db.At($"{SocialDb.Messages}/{roomId}") is { } node)
        {
            // The service reports the current last message when listening starts; that one is already in the history.
            var skipKey = messages.Count > 0 ? LastKeyOf(messages) : null;
            dic_messages[roomId] = node.LimitToLast(1).ListenChildAdded(s =>
            {
                // Skips at most one report. If the history ends with key "m9", a first report of
                // "m9" is dropped and the next message passes; if the first report has another
                // key, it is newer than the history and passes at once. With an empty history
                // nothing is skipped.
                if (skipKey is not null && s.Key == skipKey) { skipKey = null; return; }
                skipKey = null;
                OnMessage(roomId, s);
            }, e => db.Log.LogError("Messages listener: " + e));
        }
        result.Succeed(entry.ToJsonString());
    }

    private static string? LastKeyOf(JsonArray messages) => messages[^1] is JsonObject m ? m.ReadString("key") is { Length: > 0 } k ? k : null : null;

    private void Add(JsonObject entry)
    {
        // Dropping first keeps one entry per partner and moves a rebuilt one to the end: A, B
        // followed by A again gives B, A.
        SocialDb.Drop(ChatList, entry.ReadString("UserId"), "UserId");
        ChatList.Add(entry);
    }

    private void OnRoomAdded(DbSnapshot snapshot)
    {
        if (!isLoaded || snapshot.Key is not { } partner) return;
        app.Host.Start(CO_RoomAdded(partner, snapshot.Value as JsonObject), view.Root);
    }

    private IEnumerator CO_RoomAdded(string partner, JsonObject? index)
    {
        var made = MakChatListData(partner, index);
        yield return made;
        if (made.Result is not { } text || text == NoData || SocialDb.ParseObject(text) is not { } entry) yield break;
        Add(entry);
        if (isOpen) CreateRow(entry);
        app.Get<FriendChatManager>()?.RoomReady(entry);
    }

    private void OnRoomRemoved(DbSnapshot snapshot)
    {
        if (!isLoaded || snapshot.Key is not { } partner) return;
        var roomId = (snapshot.Value as JsonObject).ReadString("roomId");
        // The stored entry's room id is preferred, with the removed snapshot as the fallback.
        // After DeleteChatList the entry is already gone, so the fallback is what lets
        // CheckCloseChat still receive the room.
        if (SocialDb.Find(ChatList, partner, "UserId") is { } entry) roomId = entry.ReadString("RoomId");
        SocialDb.Drop(ChatList, partner, "UserId");
        if (dic_messages.Remove(roomId, out var l)) l.Dispose();
        app.Get<FriendChatManager>()?.CheckCloseChat(roomId);
        if (isOpen) RemoveRow(roomId);
    }

    private void OnMessage(string roomId, DbSnapshot snapshot)
    {
        if (!isLoaded || snapshot.Value is not JsonObject message) return;
        // A JSON node can have only one parent, so the entry's list and FriendChatManager each get
        // their own copy. The key is stored inside the message, in the field LastKeyOf reads.
        var copy = (JsonObject)message.DeepClone();
        copy["key"] = snapshot.Key;
        if (SocialDb.Find(ChatList, roomId, "RoomId") is { } entry && entry["Messages"] is JsonArray list) list.Add(copy.DeepClone());
        app.Get<FriendChatManager>()?.AppendMessage(roomId, copy);
    }

    /// <summary>Deletes the chat with a partner for both sides: both room index entries and every message.</summary>
    public SequenceHandle DeleteChatList(string partnerId) => app.Host.Start(CO_DeleteChatList(partnerId), view.Root);

    private IEnumerator CO_DeleteChatList(string partnerId)
    {
        if (SocialDb.Find(ChatList, partnerId, "UserId") is not { } entry) yield break;
        var roomId = entry.ReadString("RoomId");
        // The entry and the row go before the database calls, so the list reacts without waiting
        // for them. An unknown partner ends the sequence above with nothing deleted.
        SocialDb.Drop(ChatList, partnerId, "UserId");
        if (isOpen) RemoveRow(roomId);
        yield return CO_Delete(partnerId, roomId);
    }

    private IEnumerator CO_Delete(string partnerId, string roomId)
    {
        var me = db.MyId;
        // Taken before the index entries go: their own removal notice would drop the listener first.
        IDisposable? l = null;
        // The messages are deleted only if this call took the room's listener out. An empty room
        // id makes this false, which keeps the last removal from addressing the "Messages" node
        // itself.
        var listened = roomId.Length > 0 && dic_messages.Remove(roomId, out l);
        l?.Dispose();
        yield return db.Remove($"{SocialDb.UserRooms}/{me}/{partnerId}");
        // Removing the partner's index entry is what tells the partner's client, whose own
        // OnRoomRemoved then drops the entry, listener and row.
        yield return db.Remove($"{SocialDb.UserRooms}/{partnerId}/{me}");
        if (listened) yield return db.Remove($"{SocialDb.Messages}/{roomId}");
    }

    public void OpenChatList()
    {
        isOpen = true;
        UI.OpenPanel(view.p_chat_list);
        text_no_data.SetActive(true);
        notify?.SetActive(false);
        // Rows are rebuilt from ChatList at each opening, because changes made while the list was
        // closed touched only the data.
        DestroyRows();
        foreach (var entry in ChatList.OfType<JsonObject>().ToArray()) CreateRow(entry);
        if (ChatList.Count > 0) text_no_data.SetActive(false);
    }

    public void CloseChatList()
    {
        // With isOpen false, the live handlers go on updating ChatList but create and remove no
        // rows.
        isOpen = false;
        DestroyRows();
        UI.ClosePanel(view.p_chat_list);
    }

    private void CreateRow(JsonObject entry)
    {
        var row = new FriendChatList(app, new FriendChatListRowView(view.list_content, "chat_list_" + rowCount++));
        row.ShowChatList(entry);
        chatList_objs.Add(row);
        text_no_data.SetActive(false);
        view.list_content.RebuildLayout();
    }

    private void RemoveRow(string roomId)
    {
        // ToArray is needed because the loop removes from chatList_objs, which would break an
        // enumeration of the list itself.
        foreach (var row in chatList_objs.Where(r => r.roomId == roomId).ToArray())
        {
            row.View.Root.Destroy();
            chatList_objs.Remove(row);
        }
        if (chatList_objs.Count == 0) text_no_data.SetActive(true);
        view.list_content.RebuildLayout();
    }

    /// <summary>Redraws the row of a room (a new message arrived while the list is open).</summary>
    public void RedrawRow(string roomId)
    {
        if (!isOpen || SocialDb.Find(ChatList, roomId, "RoomId") is not { } entry) return;
        foreach (var row in chatList_objs.Where(r => r.roomId == roomId)) row.ShowChatList(entry);
    }

    private void DestroyRows()
    {
        foreach (var row in chatList_objs) row.View.Root.Destroy();
        chatList_objs.Clear();
    }

    /// <summary>
    /// Runs when the view's root is destroyed, and releases the two room listeners and every
    /// per-room message listener, which would otherwise go on calling into destroyed nodes.
    /// </summary>
    private void Stop()
    {
        foreach (var l in listeners) l.Dispose();
        listeners.Clear();
        foreach (var l in dic_messages.Values) l.Dispose();
        dic_messages.Clear();
    }
}
