/*
 * Keeps the profile's friendList in step with the database. InitFriendList attaches the child
 * listeners and starts CO_Load, which builds the entries one by one; until isLoaded is true, the
 * listeners' notices are ignored. Later additions go through the same CO_MakeUserData, and
 * removals through OnChildRemoved. Adding and removing friends therefore only write to the
 * database, and the local list, the rows and the toasts follow from the notices. Destroying the
 * owner node ends all listeners.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>
/// The friend list: loaded from "FriendList"/me one entry after the other (each refreshed from the
/// friend's user card and presence, dangling ones deleted), then kept live by child notices; one presence
/// listener per friend. Accepting, removing and the block flag write here.
/// </summary>
public sealed class FriendList
{
    /// <summary>
    /// Compared with the local list before accepting: with 9 friends a request can be accepted,
    /// with 10 it is refused.
    /// </summary>
    public const int MaxFriends = 10;
    public const string FullText = "최대 친구 등록 횟수를 초과하였습니다.";

    private readonly ClientApp app;
    private readonly SocialDb db;
    private readonly Node owner;
    /// <summary>
    /// Holds the two child listeners; presence listeners are kept apart in dic_connection, because
    /// they end one at a time when a friend is removed.
    /// </summary>
    private readonly List<IDisposable> listeners = new();
    private bool started;

    public FriendList(ClientApp app, SocialDb db, Node owner)
    {
        this.app = app;
        this.db = db;
        this.owner = owner;
        owner.Destroyed += _ => Stop();
    }

    public FriendManager? Manager { get; set; }

    public IDbReference? reference { get; private set; }

    /// <summary>Friend id → the presence listener of that friend.</summary>
    public Dictionary<string, IDisposable> dic_connection { get; } = new();

    public bool isLoaded { get; private set; }
    /// <summary>
    /// Entries found by the first read; load_ctn counts those handled, including dangling ones.
    /// With 4 entries of which one is deleted, both end at 4 while friendList holds 3.
    /// </summary>
    public long data_ctn { get; private set; }
    public long load_ctn { get; private set; }

    /// <summary>The friends tab's new-item dot.</summary>
    public Node? notify { get; set; }

    private DBManager Profile => app.DB();
    private UIManager UI => app.Get<UIManager>()!;

    public void InitFriendList()
    {
        if (started) return;
        var me = db.MyId;
        reference = db.At($"{SocialDb.FriendList}/{me}");
        // Leaves started false, so a call made before the player's id is known does nothing and
        // can be repeated.
        if (reference is null || me.Length == 0) return;
        started = true;
        // Emptied before any listener or load can add to it, so entries from an earlier state do
        // not remain.
        Profile.friendList.Clear();
        listeners.Add(reference.ListenChildAdded(OnChildAdded, e => db.Log.LogError("FriendList child added: " + e)));
        listeners.Add(reference.ListenChildRemoved(OnChildRemoved, e => db.Log.LogError("FriendList child removed: " + e)));
        app.Host.Start(CO_Load(), owner);
    }

    private IEnumerator CO_Load()
    {
        var read = db.Read(reference, "FriendList");
        yield return read;
        // After a failed read isLoaded stays false, and the listeners keep ignoring notices.
        if (!read.IsSuccess) yield break;
        var entries = read.Result!.Children;
        if (entries.Count == 0)
        {
            isLoaded = true;
            yield break;
        }
        data_ctn = entries.Count;
        foreach (var entry in entries)
        {
            // Each entry is finished before the next begins, so the list is built in the order of
            // the read.
            yield return CO_MakeUserData(entry.Key!, entry.Value as JsonObject);
            load_ctn++;
        }
        // Notices about entries just loaded may still arrive in this second; they are dropped and
        // cause no "friend added" toast.
        yield return Wait.Seconds(1);
        isLoaded = true;
    }

    /// <summary>Refreshes one entry from the friend's records, or deletes it when the friend is gone.</summary>
    public IEnumerator CO_MakeUserData(string friendId, JsonObject? stored)
    {
        var services = app.Get<ServiceManager>();
        if (services is null) yield break;
        var me = db.MyId;
        var card = services.GetUserInfo(friendId);
        yield return card;
        // A friend without a readable user card, or below without a presence record, has the entry
        // deleted from this player's list and gets no local one.
        var user = SocialDb.ParseObject(card.Result);
        if (user is null)
        {
            db.Remove($"{SocialDb.FriendList}/{me}/{friendId}");
            yield break;
        }
        var connection = services.GetConnectionInfo(friendId);
        yield return connection;
        var presence = SocialDb.ParseObject(connection.Result);
        if (presence is null)
        {
            db.Remove($"{SocialDb.FriendList}/{me}/{friendId}");
            yield break;
        }

        // Starts from the stored entry so that fields such as "block", "favorite" and "hide"
        // survive; only the card and presence fields are overwritten.
        var record = (JsonObject?)stored?.DeepClone() ?? new JsonObject();
        record["id"] = friendId;
        foreach (var key in new[] { "nick", "skin", "level", "flag", "tier", "token" })
            record[key] = user[key]?.DeepClone();
        record["isOnline"] = presence.ReadBool("isOnline");
        record["roomState"] = presence.ReadString("roomState");

        // Dropping first prevents a duplicate when the friend is already listed; the refreshed
        // entry moves to the end.
        SocialDb.Drop(Profile.friendList, friendId);
        Profile.friendList.Add(record);
        // Only one listener per friend: overwriting an existing one would lose the handle needed
        // to dispose it.
        if (!dic_connection.ContainsKey(friendId) && db.At($"{SocialDb.UsersConnection}/{friendId}") is { } node)
            dic_connection[friendId] = node.ListenValueChanged(s => OnPresence(friendId, s), e => db.Log.LogError("presence listener: " + e));
        // During the first load no rows are made here; afterwards only an open friends tab gets
        // one.
        if (isLoaded && Manager is { isOpen: true, openType: FriendManager.FriendTab } m) m.CreateRow(record);
    }

    private void OnPresence(string friendId, DbSnapshot snapshot)
    {
        if (!isLoaded || snapshot.Value is not JsonObject presence) return;
        // The entry is changed in place, and a notice for someone no longer listed is ignored.
        if (SocialDb.Find(Profile.friendList, friendId) is not { } entry) return;
        var online = presence.ReadBool("isOnline");
        entry["isOnline"] = online;
        entry["roomState"] = presence.ReadString("roomState");
        if (Manager is { isOpen: true, openType: FriendManager.FriendTab } m) m.RedrawRow(friendId, entry, online);
    }

    private void OnChildAdded(DbSnapshot snapshot)
    {
        if (!isLoaded || snapshot.Key is not { } id) return;
        app.Host.Start(CO_Added(id, snapshot.Value as JsonObject), owner);
    }

    private IEnumerator CO_Added(string id, JsonObject? record)
    {
        yield return CO_MakeUserData(id, record);
        // Read after the refresh, so the toast shows the current nick; the stored record is the
        // fallback when the refresh left no entry.
        var nick = SocialDb.Find(Profile.friendList, id)?.ReadString("nick") ?? record.ReadString("nick");
        UI.OpenToast("<color=#fff000>[" + nick + "]</color> " + UI.TransText("k_add_friend_list"));
        Manager?.ShowNotify(FriendManager.FriendTab);
    }

    private void OnChildRemoved(DbSnapshot snapshot)
    {
        if (!isLoaded || snapshot.Key is not { } id) return;
        // The nick has to be read before Drop removes the entry; the removed snapshot is the
        // fallback.
        var nick = SocialDb.Find(Profile.friendList, id)?.ReadString("nick") ?? (snapshot.Value as JsonObject).ReadString("nick");
        app.Get<FriendChatListManager>()?.DeleteChatList(id);
        // Ends the presence listener together with the entry; if the same friend is added again,
        // CO_MakeUserData can attach a new one.
        if (dic_connection.Remove(id, out var listener)) listener.Dispose();
        SocialDb.Drop(Profile.friendList, id);
        UI.OpenToast("<color=#fff000>[" + nick + "]</color> " + UI.TransText("k_remove_friend_list"));
        if (Manager is { isOpen: true, openType: FriendManager.FriendTab } m) m.RemoveRow(id);
    }

    /// <summary>Whether that user is on this player's friend list.</summary>
    public bool IsFriend(string id) => SocialDb.Find(Profile.friendList, id) is not null;

    /// <summary>Accepts a request: both friend entries, the request removed, main quest 1 counted, the toast.</summary>
    public SequenceHandle AddFriend(JsonObject request) => app.Host.Start(CO_AddFriend(request), owner);

    /// <summary>
    /// Checks the request against the local list, then writes this player's entry before the other
    /// side's. The local list is not touched here: the new child entry triggers OnChildAdded, which
    /// builds it.
    /// </summary>
    public IEnumerator CO_AddFriend(JsonObject request)
    {
        var requester = request.ReadString("id");
        var nick = request.ReadString("nick");
        if (requester.Length == 0) yield break;
        if (IsFriend(requester))
        {
            UI.OpenToast(UI.TransText("k_already_friend"));
            yield break;
        }
        if (Profile.friendList.Count >= MaxFriends)
        {
            UI.OpenToast(UI.TransText("k_friend_list_full"));
            yield break;
        }
        var me = db.MyId;
        var mine = db.SetRaw($"{SocialDb.FriendList}/{me}/{requester}", request.ToJsonString());
        yield return mine;
        // If this player's own entry cannot be written, nothing else happens and the request stays
        // in the list for another try.
        if (!mine.IsSuccess) yield break;
        var theirs = db.SetRaw($"{SocialDb.FriendList}/{requester}/{me}", MyCard().ToJsonString());
        yield return theirs;
        app.Get<RequestList>()?.RemoveRequestList(requester);
        // The quest advances by one only while it is not yet done, so later friends do not count
        // again.
        if (app.Get<QuestManager>() is { } quests && !quests.CheckDoneQuest(QuestManager.MainQuest, 1))
        {
            quests.AddClearValue(QuestManager.MainQuest, 1, 1);
            quests.UpdateQuest();
        }
        UI.OpenToast("<color=#fff000>[" + nick + "]</color> " + UI.TransText("k_friend_add_done"));
    }

    /// <summary>Ends a friendship on both sides; each side's list follows through its removal notice.</summary>
    public SequenceHandle RemoveFriend(string id) => app.Host.Start(CO_RemoveFriend(id), owner);

    private IEnumerator CO_RemoveFriend(string id)
    {
        var me = db.MyId;
        yield return db.Remove($"{SocialDb.FriendList}/{me}/{id}");
        yield return db.Remove($"{SocialDb.FriendList}/{id}/{me}");
        UI.OpenToast(UI.TransText("k_friend_remove_done"));
    }

    /// <summary>This player's block flag for a friend: that friend can no longer invite or chat this player.</summary>
    public void SetBlock(bool flag, string id)
    {
        // The cached entry is changed by hand because the listeners report only added and removed
        // children, not changed ones.
        if (SocialDb.Find(Profile.friendList, id) is { } entry) entry["block"] = flag;
        db.Set($"{SocialDb.FriendList}/{db.MyId}/{id}/block", flag);
    }

    /// <summary>This player's user card as written into other players' lists (online, in the lobby).</summary>
    public JsonObject MyCard()
    {
        var p = Profile;
        return new JsonObject
        {
            ["id"] = p.id ?? "",
            ["nick"] = p.res_nick ?? "",
            ["skin"] = p.skin.DeepClone(),
            ["level"] = p.level,
            ["flag"] = p.flag,
            ["tier"] = p.tier,
            ["token"] = p.token,
            ["favorite"] = false,
            ["block"] = false,
            ["hide"] = false,
            ["timeStamp"] = UI.GetTime(),
            ["isOnline"] = true,
            ["roomState"] = "lobby",
        };
    }

    /// <summary>
    /// Disposes both groups of listeners and empties their collections, so a repeated call finds
    /// nothing to do. The started flag stays set, so this object does not begin listening again.
    /// </summary>
    private void Stop()
    {
        foreach (var l in listeners) l.Dispose();
        listeners.Clear();
        foreach (var l in dic_connection.Values) l.Dispose();
        dic_connection.Clear();
    }
}
